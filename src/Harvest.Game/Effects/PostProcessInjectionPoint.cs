namespace Harvest.Effects;

/// <summary>Where in the frame a post-processing effect draws.</summary>
public enum PostProcessInjectionPoint
{
    /// <summary>After opaque geometry, before transparent geometry.</summary>
    BeforeTransparent,
    /// <summary>After all geometry, before the stack's built-in effects.</summary>
    BeforeStack,
    /// <summary>After the built-in effects.</summary>
    AfterStack,
}
