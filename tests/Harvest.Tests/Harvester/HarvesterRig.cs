using System.Numerics;
using Harvest.Audio;
using Harvest.Content;
using Harvest.Controls;
using Harvest.Harvester;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;

namespace Harvest.Tests.Harvester;

/// <summary>A stick whose value the test sets directly.</summary>
internal sealed class TestStick : Joystick
{
    protected override void Start() { }
    protected override void Update() { }
    public void Set(float h, float v) => input = new Vector2(h, v);
}

/// <summary>
/// One harvester from the real template on an empty scene: a camera looking straight down (so a stick push
/// (h, v) wants the ground direction (h, 0, v)), a test stick, a hay root and the audio manager.
/// By default each frame is one physics step long (0.02 s), so per-frame and per-step work alternate exactly.
/// </summary>
internal sealed class HarvesterRig
{
    public HarvesterRig(float frameTime = 0.02f, int totalCrops = 12, int bales = 3, Action<JoystickControlledCombine>? author = null,
        string look = HarvesterTemplates.RedName)
    {
        Host = new HeadlessHost(seed: 4, frameTime: frameTime);
        Catalog = new TemplateCatalog();
        HarvesterTemplates.Register(Catalog);
        Audio = AudioManagerBuilder.Build(Engine);

        Camera = new GameObject(Engine, "camera").AddComponent<Camera>();
        Camera.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        Stick = new GameObject(Engine, "stick").AddComponent<TestStick>();
        CombineRoot = new GameObject(Engine, "combines").Transform;
        HayRoot = new GameObject(Engine, "hay").Transform;

        Assert.True(Catalog.TryGet<JoystickControlledCombine>(look, out var template));
        Assert.True(Catalog.TryGet<HayRoll>(HarvesterTemplates.HayRollName, out var rollTemplate));
        Combine = template.Clone(CombineRoot);
        Combine.cam = Camera;
        Combine.joystick = Stick;
        Combine.rollTemplate = rollTemplate;
        Combine.rollDetachRoot = HayRoot;
        Combine.totalCropCount = totalCrops;
        Combine.harvCount = bales;
        author?.Invoke(Combine);
        Host.Step(); // first frame: the first bale
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public TemplateCatalog Catalog { get; }
    public AudioManager Audio { get; }
    public Camera Camera { get; }
    public TestStick Stick { get; }
    public Transform CombineRoot { get; }
    public Transform HayRoot { get; }
    public JoystickControlledCombine Combine { get; }

    public float Time => Engine.Clock.Time;

    /// <summary>Degrees between the harvester's facing and a ground direction.</summary>
    public float AngleTo(Vector3 direction) => Rotation.Angle(Combine.Transform.Forward, direction);

    public HayRoll[] DetachedBales => HayRoot.Children.Select(c => c.GameObject.GetComponent<HayRoll>()!).ToArray();

    public int SoundsOf(string clipName) => Engine.Audio.Started.Count(s => s.ClipName == clipName);

    public int HeavyPulses => PlatformServices.Of(Engine).Haptics.Count(HapticImpact.HeavyImpact);

    public float ScaleFor(float fill) => MathUtil.Lerp(HarvesterTemplates.BaleMinScale, HarvesterTemplates.BaleMaxScale, fill);
}
