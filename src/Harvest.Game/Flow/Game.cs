using Harvest.Controls;
using Harvest.Ui;
using Harvest.Platform.Rendering;

namespace Harvest.Flow;

/// <summary>
/// The hub of play: starts the saved level, reacts to a cleared field (zoom out, claim popup, next field) and to
/// a crash (die popup, revive or retry), and reports level start, finish and failure.
/// </summary>
public sealed class Game : Component
{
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

    public bool IsStagePreview { get; set; }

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

    public void Cleared() { } // SKELETON(flow)
    public void ShowNext() { } // SKELETON(flow)
    public void PreGameOver() => field.current.combine?.Stop();
    public void GameOver() { } // SKELETON(flow)
    public void Revive() => field.current.RespawnCombine();
    public void Reset() { } // SKELETON(flow)
    public void OnCollectCoinFinished() { }
    public void StartPreview() { } // SKELETON(flow)
    public void StopPreview() { } // SKELETON(flow)
    public void GenerateStage() => stages.GenerateStages();
}
