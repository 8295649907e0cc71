namespace Harvest.Harvester;

/// <summary>The harvester's cutting blade: a trigger volume that tells crops and obstacles they were hit.</summary>
public sealed class CombineBlade : Component
{
    // SKELETON(harvester): implement contacts and the blade attitude
}
