using System.Globalization;
using Harvest.Ads;
using Harvest.Audio;
using Harvest.Cameras;
using Harvest.Controls;
using Harvest.Fields;
using Harvest.Objects;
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
    private PlayState state = PlayState.Playing;
    private Picture? pendingPicture;

    // A field is in play, or the game is between fields (clear, crash, slide); a player's picture waits for play.
    private enum PlayState { Playing, Clearing, Crashed, Switching }

    /// <summary>A picture to play as the first field instead of the saved level's stage (set before the first frame).</summary>
    public Picture? startPicture;

    /// <summary>True while the field in play is drawn by a player's picture rather than by the stage catalogue.</summary>
    public bool IsPlayingPicture { get; private set; }

    /// <summary>A player's picture waiting for the level in play to end (a clear or a crash under way).</summary>
    public Picture? PendingPicture => pendingPicture;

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
        if (startPicture is { } picture)
        {
            theme = theme.WithPicture(picture);
            IsPlayingPicture = true;
        }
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
        state = PlayState.Clearing;
        StartSequence(DelayClear());
    }

    /// <summary>
    /// Plays a player's picture as the next stage, in the theme of the level being played: its opaque pixels are the
    /// crops. In play the next field slides in at once; during a clear or a crash the picture is the field that comes
    /// next (after the claim, a retry or a revive). The saved level is never changed by it: after a picture stage
    /// the saved level is played again. False, with the reason in one line and nothing changed, for a picture with
    /// no pixel opaque enough to grow a crop.
    /// </summary>
    public bool TryPlayPicture(Picture picture, out string? problem)
    {
        problem = PictureProblem(picture);
        if (problem is not null) return false;
        if (theme is null)
        {
            // Before the first frame: the game starts on it.
            startPicture = picture;
            return true;
        }
        pendingPicture = picture;
        if (state == PlayState.Playing && field.Ready()) StartSequence(PictureProcess());
        return true;
    }

    /// <summary>Why the picture cannot be played in the theme of the level being played (one line), or null.</summary>
    public string? PictureProblem(Picture picture)
    {
        var baseTheme = theme ?? stages.GetTheme(Level);
        return HasCropPixel(picture, baseTheme.tolerance) ? null : $"{picture.Name} has no pixel opaque enough to grow a crop";
    }

    private static bool HasCropPixel(Picture picture, float tolerance)
    {
        var rgba = picture.Rgba;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] / 255f >= tolerance) return true;
        }
        return false;
    }

    public void ShowNext() => StartSequence(ClearProcess());

    public void PreGameOver()
    {
        state = PlayState.Crashed;
        field.current.combine?.Stop();
    }

    public void GameOver()
    {
        field.current.combine?.Explode();
        ui.ShowGameOverPopup();
    }

    public void Revive()
    {
        field.current.RespawnCombine();
        BackInPlay();
    }

    // Play goes on: a picture dropped meanwhile is played now.
    private void BackInPlay()
    {
        state = PlayState.Playing;
        if (pendingPicture is not null) StartSequence(PictureProcess());
    }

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
        PrepareCounters(f);
        int level = SaveState.Instance.currentLevel;
        Ad.Instance?.LogEvent("LevelStart", 0f, LevelParameters(level));
        SendProgression(ProgressionStatus.Start, level);
    }

    // Every crop scores one; coins come from the chests and, at the end, from the claim (at most three times the reward).
    private void PrepareCounters(Field f)
    {
        if (ui is null) return;
        int chestCoins = 0;
        foreach (var chest in f.GetComponentsInChildren<Chest>(includeInactive: true)) chestCoins = MathUtil.AddSaturating(chestCoins, chest.coinCount);
        var save = SaveState.Instance;
        ui.PrepareCounters(save.score, f.totalCropCount, save.coins, MathUtil.AddSaturating(chestCoins, 3 * ClearReward));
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
        // A cleared picture stage is not a level of the record: the saved level comes (again) after it.
        bool advance = !IsPlayingPicture;
        var picture = TakePendingPicture();
        // The last level a number can hold is played again and again rather than wrapping round to below the first.
        int next = advance ? MathUtil.AddSaturating(Level, 1) : Level;
        theme = picture is not null ? theme.WithPicture(picture) : stages.GetTheme(next);
        Field? f;
        // A slide still running would hand back no field: the next one starts as soon as it has ended.
        while (!field.TrySpawnNext(cam, theme, out f)) yield return null;
        if (advance) Level = next;
        IsPlayingPicture = picture is not null;
        yield return PlaySpawnedField(f!);
        yield return null;
    }

    // The field in play is left as it is and a player's picture slides in, as after a clear.
    private IEnumerator PictureProcess()
    {
        state = PlayState.Switching;
        // The harvester left behind stops where it is, so nothing it meets on the way out ends the new stage.
        field.current.combine?.Stop();
        joystick.waitForDown = true;
        joystick.OnPointerUp(null);
        CamF.target = null;
        var picture = TakePendingPicture()!;
        var next = theme.WithPicture(picture);
        Field? f;
        while (!field.TrySpawnNext(cam, next, out f)) yield return null;
        theme = next;
        IsPlayingPicture = true;
        yield return PlaySpawnedField(f!);
    }

    // The incoming field is spawned: show its level, start it, and zoom in once its slide is over.
    private IEnumerator PlaySpawnedField(Field spawned)
    {
        ui.Level = Level;
        ui.Progress = 0f;
        startLevel(spawned);
        yield return new WaitUntil(field.Ready);
        yield return CameraInProcess();
        BackInPlay();
    }

    private Picture? TakePendingPicture()
    {
        var picture = pendingPicture;
        pendingPicture = null;
        return picture;
    }

    private IEnumerator ResetProcess()
    {
        yield return new WaitForSeconds(ResetDelay);
        ui.Level = Level;
        ui.Progress = 0f;
        // A retry rebuilds the stage it was on, a picture stage included, unless a new picture waits to be played.
        var picture = TakePendingPicture();
        if (picture is not null) theme = theme.WithPicture(picture);
        else if (!IsPlayingPicture) theme = stages.GetTheme(Level);
        IsPlayingPicture |= picture is not null;
        field.current.Clear();
        startLevel(field.current);
        CamF.target = field.current.combine?.Transform;
        BackInPlay();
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
