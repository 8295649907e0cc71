using Harvest.Fields;

namespace Harvest.Objects;

/// <summary>A crop: falls when cut, reports itself to its field, then disappears.</summary>
public sealed class Crop : CombineCollidable
{
    public Field field = null!;

    public void Init(Field f)
    {
        field = f;
        shrinkY = true;
    }

    public override void Collided(Vector3 from)
    {
        // SKELETON(stages): implement
        base.Collided(from);
        field.OnHarvestCrop(this);
    }
}
