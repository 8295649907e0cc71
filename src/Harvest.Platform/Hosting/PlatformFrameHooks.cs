namespace Harvest.Platform.Hosting;

// The frame hooks of this assembly's component types, written out by FrameHookTableTests from the types
// themselves: when a component type is added or its hooks change, that test fails with the new text.
internal static class PlatformFrameHooks
{
    internal static readonly (Type Type, Hooks Hooks)[] Entries =
    [
        (typeof(global::Harvest.Platform.Audio.AudioSource), Hooks.None),
        (typeof(global::Harvest.Platform.Physics.BoxCollider), Hooks.None),
        (typeof(global::Harvest.Platform.Physics.CapsuleCollider), Hooks.None),
        (typeof(global::Harvest.Platform.Physics.MeshCollider), Hooks.None),
        (typeof(global::Harvest.Platform.Physics.Rigidbody), Hooks.None),
        (typeof(global::Harvest.Platform.Physics.SphereCollider), Hooks.None),
        (typeof(global::Harvest.Platform.Rendering.Animation), Hooks.Update),
        (typeof(global::Harvest.Platform.Rendering.Camera), Hooks.None),
        (typeof(global::Harvest.Platform.Rendering.MeshFilter), Hooks.None),
        (typeof(global::Harvest.Platform.Rendering.MeshRenderer), Hooks.None),
        (typeof(global::Harvest.Platform.Rendering.ParticleEmitter), Hooks.Update),
        (typeof(global::Harvest.Platform.Services.AdKitDriver), Hooks.Update),
        (typeof(global::Harvest.Platform.Ui.Button), Hooks.None),
        (typeof(global::Harvest.Platform.Ui.Canvas), Hooks.None),
        (typeof(global::Harvest.Platform.Ui.Image), Hooks.None),
        (typeof(global::Harvest.Platform.Ui.RectTransform), Hooks.None),
        (typeof(global::Harvest.Platform.Ui.Text), Hooks.None),
    ];
}
