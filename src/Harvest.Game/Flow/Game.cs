using System.Globalization;
using Harvest.Ads;
using Harvest.Audio;
using Harvest.Cameras;
using Harvest.Controls;
using Harvest.Fields;
using Harvest.Platform.Rendering;
using Harvest.Platform.Services;
using Harvest.Ui;

namespace Harvest.Flow;

/// <summary>
/// The hub of play: starts the saved level, reacts to a cleared field (zoom out, claim popup, next field) and to
/// a crash (die popup, revive or retry), and reports level start, finish and failure.
/// </summary>
public sealed class Game : Component
{
    /// <summary>Coins the claim popup offers for every cleared level.</summary>
    public const int ClearReward = 30;

    /// <summary>Game seconds between a retry and the rebuilt level.</summary>
    public const float ResetDelay = 2f;

    /// <summary>Ad points reported to the ad service when the player retries a level.</summary>
    public const float RetryAdPoints = 0.3f;

    /// <summary>Game seconds between the clear and the zoom out; the harvester still obeys the stick meanwhile.</summary>
    public const float ClearDelay = 0.2f;

    public Camera cam = null!;
    public Joystick joystick = null!;
    public UiManager ui = null!;
    public StageManager stages = null!;
    public FieldRecycler field = null!;
    public float ZoomOutCameraSize = 60f;
    public float ZoomInCameraSize = 35f;
    public float zoomOutDuartion = 1f;
    public float zoomInDuration = 1f;
    public Curve cameraCurve = Curve.Linear(0, 0, 1, 1);

    private FieldTheme theme = null!;
    private Sequence? preview;

    public bool IsStagePreview { get; set; }

    /// <summary>The theme of the level being played, or about to be.</summary>
    public FieldTheme CurrentTheme => theme;

    /// <summary>The level being played, as saved.</summary>
    public int Level
    {
        get => SaveState.Instance.currentLevel;
        set
        {
            var save = SaveState.Instance;
            save.currentLevel = value;
            SaveState.Instance = save;
        }
    }

    private ClampedFollowingCam CamF => cam.GetComponent<ClampedFollowingCam>()!;

    protected override void Awake() => Clock.TargetFrameRate = 60;

    protected override void Start()
    {
        theme = stages.GetTheme(Level);
        cam.BackgroundColor = theme.backgroundColor;
        ui.Level = Level;
        ui.Progress = 0f;
        startLevel(field.current);
        StartSequence(CameraInProcess());
    }

    public void Cleared()
    {
        int level = SaveState.Instance.currentLevel;
        Ad.Instance?.LogEvent("LevelFinished", 0f, LevelParameters(level));
        SendProgression(ProgressionStatus.Complete, level);
        AudioManager.Instance?.PlaySuccess();
        StartSequence(DelayClear());
    }

    public void ShowNext() => StartSequence(ClearProcess());

    public void PreGameOver() => field.current.combine?.Stop();

    public void GameOver()
    {
        field.current.combine?.Explode();
        ui.ShowGameOverPopup();
    }

    public void Revive() => field.current.RespawnCombine();

    public void Reset()
    {
        int level = SaveState.Instance.currentLevel;
        Ad.Instance?.LogEvent("LevelFailed", 0f, LevelParameters(level));
        SendProgression(ProgressionStatus.Fail, level);
        AdResume resume = () => StartSequence(ResetProcess());
        var ad = Ad.Instance;
        if (ad is null) resume();
        else ad.addAdPoints(RetryAdPoints, resume);
    }

    public void OnCollectCoinFinished() { }

    public void StartPreview()
    {
        IsStagePreview = true;
        preview?.Stop();
        preview = StartSequence(PreviewWatcher());
    }

    public void StopPreview()
    {
        IsStagePreview = false;
        preview?.Stop();
    }

    public void GenerateStage() => stages.GenerateStages();

    /// <summary>The level as analytics reads it: at least five digits, zero-padded.</summary>
    public static string ProgressionText(int level) => level.ToString("00000", CultureInfo.InvariantCulture);

    private static Dictionary<string, object> LevelParameters(int level) => new() { ["level"] = level };

    private void SendProgression(ProgressionStatus status, int level) =>
        PlatformServices.Of(Engine).Analytics.AddProgressionEvent(status, ProgressionText(level));

    private void startLevel(Field f)
    {
        f.SpawnCrops(cam, joystick, theme);
        int level = SaveState.Instance.currentLevel;
        Ad.Instance?.LogEvent("LevelStart", 0f, LevelParameters(level));
        SendProgression(ProgressionStatus.Start, level);
    }

    private IEnumerator DelayClear()
    {
        yield return new WaitForSeconds(ClearDelay);
        joystick.waitForDown = true;
        joystick.OnPointerUp(null);
        StopPreview();
        StartSequence(ZoomOutAndShowClaim());
    }

    private IEnumerator ZoomOutAndShowClaim()
    {
        yield return CameraOutProcess();
        ui.ShowClaimPopup(ClearReward);
    }

    private IEnumerator ClearProcess()
    {
        // The last level a number can hold is played again and again rather than wrapping round to below the first.
        int next = MathUtil.AddSaturating(Level, 1);
        theme = stages.GetTheme(next);
        Field? f;
        // A slide still running would hand back no field: the next one starts as soon as it has ended.
        while (!field.TrySpawnNext(cam, theme, out f)) yield return null;
        Level = next;
        ui.Level = Level;
        ui.Progress = 0f;
        startLevel(f!);
        yield return new WaitUntil(field.Ready);
        yield return CameraInProcess();
        yield return null;
    }

    private IEnumerator ResetProcess()
    {
        yield return new WaitForSeconds(ResetDelay);
        ui.Level = Level;
        ui.Progress = 0f;
        theme = stages.GetTheme(Level);
        field.current.Clear();
        startLevel(field.current);
        CamF.target = field.current.combine?.Transform;
    }

    private IEnumerator CameraInProcess()
    {
        var camF = CamF;
        var combine = field.current.combine;
        camF.cam.OrthographicSize = ZoomOutCameraSize;
        camF.MoveCenter();
        float fromSize = ZoomOutCameraSize, toSize = ZoomInCameraSize;
        var fromPos = cam.Transform.LocalPosition;
        var toPos = combine is null ? fromPos : camF.TargetCameraPos(combine.Transform.Position);
        double start = Clock.TimeAsDouble;
        while (Clock.TimeAsDouble < start + zoomInDuration)
        {
            float ratio = cameraCurve.Evaluate((float)((Clock.TimeAsDouble - start) / zoomInDuration));
            cam.OrthographicSize = interpolateFloat(ratio, fromSize, toSize);
            cam.Transform.LocalPosition = interpolateVec3(ratio, fromPos, toPos);
            yield return null;
        }
        camF.target = combine.IsAlive() ? combine!.Transform : null;
        yield return null;
    }

    private IEnumerator CameraOutProcess()
    {
        var camF = CamF;
        camF.cam.OrthographicSize = ZoomInCameraSize;
        camF.target = null;
        float fromSize = ZoomInCameraSize, toSize = ZoomOutCameraSize;
        var fromPos = cam.Transform.LocalPosition;
        var toPos = camF.CenterPos();
        double start = Clock.TimeAsDouble;
        while (Clock.TimeAsDouble < start + zoomOutDuartion)
        {
            float ratio = cameraCurve.Evaluate((float)((Clock.TimeAsDouble - start) / zoomOutDuartion));
            cam.OrthographicSize = interpolateFloat(ratio, fromSize, toSize);
            cam.Transform.LocalPosition = interpolateVec3(ratio, fromPos, toPos);
            yield return null;
        }
        yield return null;
    }

    private IEnumerator PreviewWatcher()
    {
        while (true)
        {
            if (theme.edited)
            {
                field.current.Clear();
                field.current.SpawnCrops(cam, joystick, theme);
                theme.edited = false;
            }
            yield return null;
        }
    }

    // Unclamped on purpose: a curve that overshoots carries the camera past its end points.
    private static Vector3 interpolateVec3(float ratio, Vector3 from, Vector3 to) => from + (to - from) * ratio;

    private static float interpolateFloat(float ratio, float from, float to) => from + (to - from) * ratio;
}
