using Harvest.Harvester;

namespace Harvest.Content;

/// <summary>The harvester looks and the hay-bale template.</summary>
public static class HarvesterTemplates
{
    /// <summary>Adds every harvester and hay-bale template to the catalogue, under the names the themes use.</summary>
    public static void Register(TemplateCatalog catalog)
    {
        // SKELETON(harvester): real models, colliders, blade, emitters
        catalog.Register(new Template<JoystickControlledCombine>("combine_red", root => root.AddComponent<JoystickControlledCombine>()));
        catalog.Register(new Template<HayRoll>("hayroll", root => root.AddComponent<HayRoll>()));
    }
}
