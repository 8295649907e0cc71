namespace Harvest.Effects;

/// <summary>
/// Settings of the screen-space outline drawn along silhouettes and creases. Each setting has a value and an
/// override flag, so volumes can blend them; a new instance holds the defaults with nothing overridden.
/// </summary>
public sealed class PostProcessOutline
{
    public const string MenuItem = "Quarnel/Post Process Outline";
    public const PostProcessInjectionPoint InjectionPoint = PostProcessInjectionPoint.BeforeStack;
    public const bool AllowedInSceneView = true;
    public static readonly Type RendererType = typeof(PostProcessOutlineRenderer);

    private static readonly PostProcessOutline Defaults = new();

    /// <summary>Pixels between the samples tested for an edge; 1 means adjacent samples.</summary>
    public IntParameter scale = new(1);

    /// <summary>Colour of the outline.</summary>
    public ColorParameter color = new(Color.White);

    /// <summary>Difference between depth values, scaled by the current depth, required to draw an edge.</summary>
    public FloatParameter depthThreshold = new(1.5f);

    /// <summary>
    /// The normal-to-view dot product at which the depth threshold starts to rise, so surfaces at a grazing angle
    /// need a larger depth step and slopes are not outlined.
    /// </summary>
    public FloatParameter depthNormalThreshold = new(0.5f, 0f, 1f);

    /// <summary>How strongly <see cref="depthNormalThreshold"/> raises the depth threshold.</summary>
    public FloatParameter depthNormalThresholdScale = new(7f);

    /// <summary>Larger values need a larger difference between normals to draw an edge.</summary>
    public FloatParameter normalThreshold = new(0.4f, 0f, 1f);

    private PostProcessParameter[]? parameters;

    /// <summary>The six settings in their order.</summary>
    public IReadOnlyList<PostProcessParameter> Parameters =>
        parameters ??= [scale, color, depthThreshold, depthNormalThreshold, depthNormalThresholdScale, normalThreshold];

    /// <summary>Every setting back to its default, none overridden.</summary>
    public void ResetToDefaults()
    {
        var own = Parameters;
        var defaults = Defaults.Parameters;
        for (int i = 0; i < own.Count; i++) own[i].ResetTo(defaults[i]);
    }

    /// <summary>Blends in the settings a volume's profile overrides, by the volume's weight (clamped to [0, 1]).</summary>
    public void BlendIn(PostProcessOutline profile, float weight)
    {
        float t = MathUtil.Clamp01(weight);
        var own = Parameters;
        var theirs = profile.Parameters;
        for (int i = 0; i < own.Count; i++)
        {
            if (!theirs[i].overrideState) continue;
            own[i].BlendTowards(theirs[i], t);
            own[i].overrideState = true;
        }
    }
}
