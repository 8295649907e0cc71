/*
 * Checks that HookMask.Of reports exactly those frame hooks of Component that a type overrides,
 * itself or through a base class. The nested classes each stand for one way of declaring a method
 * with a hook's name, and Cases pairs them with the expected flags. What counts is whether the
 * method really overrides Component's own, not its name.
 */
using Harvest.Platform.Hosting;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Hosting;

public class HookMaskTests
{
    private class Plain : Component;

    private class Mover : Component
    {
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    private sealed class FromMover : Mover
    {
        /// <summary>
        /// Adds to what Mover overrides, so the mask has to hold three flags.
        /// </summary>
        protected override void FixedUpdate() { }
    }

    private class Starter : Component
    {
        /// <summary>
        /// Sealing only stops further overriding; it is still an override and counts.
        /// </summary>
        protected sealed override void Start() { }
        protected override void OnGUI() { }
    }

    /// <summary>
    /// Declares nothing, so both its flags come from Starter.
    /// </summary>
    private sealed class Drawer : Starter;

    // Hides the hook with a method of its own: the frame loop never calls it.
    private class Hider : Mover
    {
        protected new virtual void Update() { }
    }

    private sealed class OverHider : Hider
    {
        /// <summary>
        /// Overrides the method Hider introduced, not Component's hook, so Update stays out of the
        /// mask although the keyword is override.
        /// </summary>
        protected override void Update() { }
    }

    // Same names, other shapes: none of them is a hook.
    private sealed class LookAlikes : Component
    {
        /// <summary>
        /// An overload with a parameter; the methods below differ by being static, generic, or
        /// private with a parameter.
        /// </summary>
        public void Update(float dt) { _ = dt; }
        public static new void LateUpdate() { }
        public void FixedUpdate<T>() { }
        private void Start(int delay) { _ = delay; }
    }

    private class PrivateNamesake : Mover
    {
        // Private to this class: what derives from it still has the override above it.
        private new void LateUpdate() { }
        public void Poke() => LateUpdate();
    }

    /// <summary>
    /// Cannot see the private LateUpdate, so it inherits Mover's override and has one flag more
    /// than its own base class.
    /// </summary>
    private sealed class BelowPrivateNamesake : PrivateNamesake;

    public static TheoryData<Type, int> Cases => new()
    {
        { typeof(Plain), (int)Hooks.None },
        { typeof(Mover), (int)(Hooks.Update | Hooks.LateUpdate) },
        { typeof(FromMover), (int)(Hooks.Update | Hooks.LateUpdate | Hooks.FixedUpdate) },
        { typeof(Starter), (int)(Hooks.Start | Hooks.OnGUI) },
        { typeof(Drawer), (int)(Hooks.Start | Hooks.OnGUI) },
        { typeof(Hider), (int)Hooks.LateUpdate },
        { typeof(OverHider), (int)Hooks.LateUpdate },
        { typeof(LookAlikes), (int)Hooks.None },
        { typeof(PrivateNamesake), (int)Hooks.Update },
        { typeof(BelowPrivateNamesake), (int)(Hooks.Update | Hooks.LateUpdate) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mask_HoldsExactlyTheHooksTheTypeOverrides(Type type, int expected) =>
        Assert.Equal((Hooks)expected, HookMask.Of(type));
}
