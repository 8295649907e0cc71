namespace Harvest.Platform.Scene;

/// <summary>
/// A component that can live again in a clone the engine builds once and uses again after it is destroyed (see
/// <see cref="Template{T}.ReusesClones"/>). It keeps every value its build gave it, so that each life starts from
/// the template's state, not from where the last one ended.
/// </summary>
public interface IReusableComponent
{
    /// <summary>Keeps the values the build gave this component; called once, when its clone has just been built.</summary>
    void RememberBuilt();

    /// <summary>Puts back what <see cref="RememberBuilt"/> kept, before the clone lives again.</summary>
    void RestoreBuilt();
}
