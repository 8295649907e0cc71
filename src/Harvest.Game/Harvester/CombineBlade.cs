using Harvest.Objects;
using Harvest.Platform.Physics;

namespace Harvest.Harvester;

/// <summary>The harvester's cutting blade: a trigger volume that tells crops and obstacles they were hit.</summary>
public sealed class CombineBlade : Component
{
    private JoystickControlledCombine? combine;

    /// <summary>The harvester this blade belongs to, once a contact has looked it up.</summary>
    public JoystickControlledCombine? Combine => combine;

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    /// <summary>Handles one collider entering the blade. Cuts count whether or not the harvester is stopped.</summary>
    public void Touch(Collider other)
    {
        if (!combine.IsAlive()) combine = GetComponentInParent<JoystickControlledCombine>();
        if (combine is null) return;
        if (other.Tag != PhysicsSettings.CropTag && other.Tag != PhysicsSettings.ObstacleTag) return;
        other.GetComponent<CombineCollidable>()?.Collided(combine.Transform.Forward);
    }

    protected override void LateUpdate()
    {
        // The blade may only ever spin about its own axle.
        var euler = Transform.LocalEulerAngles;
        if (euler.X != 0f || euler.Y != 0f) Transform.LocalEulerAngles = new Vector3(0f, 0f, euler.Z);
    }
}
