using Harvest.Fields;
using Harvest.Platform.Physics;

namespace Harvest.Objects;

/// <summary>A crop: falls when cut, reports itself to its field, then disappears.</summary>
public sealed class Crop : CombineCollidable
{
    public Field field = null!;

    /// <summary>Called by the field right after sowing: crops always flatten as they fall.</summary>
    public void Init(Field f)
    {
        field = f;
        shrinkY = true;
    }

    /// <summary>
    /// Every hit is reported; the field counts a crop only once. A cut crop has nothing more to meet: its collider is
    /// switched off, so the physics does not follow it as it falls and shrinks.
    /// </summary>
    public override void Collided(Vector3 from)
    {
        base.Collided(from);
        var collider = GetComponent<Collider>();
        if (collider is not null) collider.Enabled = false;
        field?.OnHarvestCrop(this);
    }

    protected override void AfterFall() => Destroy(GameObject);
}
