using System.Numerics;
using Harvest.Platform.Scene;
using Harvest.Platform.Ui;

namespace Harvest.Desktop.Demo;

/// <summary>Drives the demo harvester round an oval, or by the stick while one is held.</summary>
public sealed class DemoDriver : Component
{
    private float angle = 2.2f; // start on the near side of the loop, in view

    protected override void Update()
    {
        var stick = StickInput.Of(Engine);
        if (stick.IsHeld)
        {
            var move = new Vector3(stick.Value.X, 0f, stick.Value.Y) * 6f * Clock.DeltaTime;
            Transform.Position += move;
            if (move.LengthSquared() > 1e-8f) Transform.Forward = move;
            return;
        }
        angle += Clock.DeltaTime * 0.35f;
        var p = new Vector3(MathF.Sin(angle) * 5f, 0f, 7f + MathF.Cos(angle) * 9f);
        var ahead = new Vector3(MathF.Sin(angle + 0.05f) * 5f, 0f, 7f + MathF.Cos(angle + 0.05f) * 9f);
        Transform.Position = p;
        Transform.Forward = ahead - p;
    }
}
