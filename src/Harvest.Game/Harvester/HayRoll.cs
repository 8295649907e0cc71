namespace Harvest.Harvester;

/// <summary>The hay bale behind the harvester: grows with every cut, then detaches, rolls off and lands.</summary>
public sealed class HayRoll : Component
{
    public float minScale = 0.5f;
    public float maxScale = 1.5f;
    public Curve zScaleCurve = Curve.Constant(1f);
    public Vector3 DetachImpulse;
    public Transform? model;
    public float rotateAmount = 3.25f;
    public bool detached;

    public void SetSize(float t)
    {
        // SKELETON(harvester): implement
        _ = t;
    }

    public void Detach(Quaternion rotation)
    {
        // SKELETON(harvester): implement
        _ = rotation;
        detached = true;
    }
}
