using System.Globalization;
using Harvest.Common;
using Harvest.Flow;
using Harvest.Platform.Rendering;
using Harvest.Platform.Ui;

namespace Harvest.Ui;

/// <summary>
/// The HUD: level numbers, harvest bar, score and coin counters, short-lived feedback widgets, and the one
/// entry through which the game opens the die and claim popups.
/// </summary>
public sealed class UiManager : Component
{
    /// <summary>Weighted table of hay-bale feedback pictures, chosen by the bale's fill.</summary>
    public sealed class FeedBackImageRate : RandomRateObject<Picture> { }

    /// <summary>Where a "+1" starts, below the score counter, in canvas world units.</summary>
    public static readonly Vector3 ScoreUpOffset = new(0f, 150f, 0f);

    /// <summary>Shortest game time between two "+1" texts.</summary>
    public const double ScoreUpInterval = 0.1;

    public Image fill = null!;
    public Text left = null!;
    public Text right = null!;
    public Text score = null!;
    public Text star = null!;
    public RectTransform startIconTarget = null!;
    public DiePopup die = null!;
    public ClaimPopup claim = null!;
    public RectTransform uiRoot = null!;
    public Template<PopupText> popupTextTemplate = null!;
    public Template<PopupImage> popupImageTemplate = null!;
    public Template<FloatingCoinIcon> floatingIconTemplate = null!;
    public FeedBackImageRate popupImages = new();
    public float lastScoreUp;

    /// <summary>Raised whenever a level number is shown (a new level or a retried one), for the scene to bind.</summary>
    public readonly UiEvent OnLevelShown = new();

    // The counters are refreshed every frame; the text is only formatted again when the number changed.
    private readonly NumberLabel scoreLabel = new();
    private readonly NumberLabel starLabel = new();

    public float Progress
    {
        get => fill?.FillAmount ?? 0f;
        set { if (fill is not null) fill.FillAmount = value; }
    }

    public int Level
    {
        set
        {
            left.Value = Format(value);
            right.Value = Format(MathUtil.AddSaturating(value, 1));
            OnLevelShown.Invoke();
        }
    }

    public int Score { set => scoreLabel.Show(score, value); }
    public int Star { set => starLabel.Show(star, value); }

    protected override void Update()
    {
        var save = SaveState.Instance;
        Score = save.score;
        Star = save.coins;
    }

    /// <summary>A hay-bale picture at screen point <paramref name="pos"/>, chosen by the bale's fill.</summary>
    public void ShowPopupScore(float score, Vector3 pos)
    {
        var popup = popupImageTemplate.Clone(uiRoot.Transform);
        popup.image.Picture = popupImages.AtRate(score);
        RectTransform.Of(popup.GameObject).Position = pos;
    }

    /// <summary>A "+1" rising from below the score counter; at most one per 0.1 s of game time.</summary>
    public void SpawnScoreUp()
    {
        double now = Clock.TimeAsDouble;
        if (now - lastScoreUp < ScoreUpInterval) return;
        lastScoreUp = (float)now;
        var popup = popupTextTemplate.Clone(uiRoot.Transform);
        popup.text.Value = "+1";
        RectTransform.Of(popup.GameObject).Position = score.RectTransform.Position - ScoreUpOffset;
        popup.duration = 0.5f;
        popup.anchoredSpeed = new Vector2(0f, 150f);
    }

    /// <summary>A coin icon that flies from screen point <paramref name="pos"/> to the coin counter.</summary>
    public void SpawnCoinIcon(Game game, Vector3 pos)
    {
        var icon = floatingIconTemplate.Clone(uiRoot.Transform);
        icon.game = game;
        icon.target = startIconTarget;
        RectTransform.Of(icon.GameObject).Position = pos;
    }

    public void ShowGameOverPopup() => die.Show();

    public void ShowClaimPopup(int amount) => claim.Show(amount);

    internal static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Formats, while a level is set up, the counter texts its play can reach: the score from
    /// <paramref name="score"/> up by <paramref name="scoreSteps"/>, the coins from <paramref name="coins"/> up by
    /// <paramref name="coinSteps"/>. Counting up in play then makes no new text.
    /// </summary>
    public void PrepareCounters(int score, int scoreSteps, int coins, int coinSteps)
    {
        scoreLabel.Prepare(score, scoreSteps);
        starLabel.Prepare(coins, coinSteps);
    }

    private sealed class NumberLabel
    {
        private int shown;
        private bool any;
        private int first;
        private string[] texts = [];

        public void Prepare(int from, int steps)
        {
            int count = (int)Math.Min((long)steps + 1, int.MaxValue - (long)from + 1);
            if (count <= 0) return;
            var old = texts;
            int oldFirst = first;
            texts = new string[count];
            first = from;
            for (int i = 0; i < count; i++)
            {
                long value = (long)from + i;
                long at = value - oldFirst;
                texts[i] = at >= 0 && at < old.Length ? old[at] : Format((int)value);
            }
        }

        public void Show(Text label, int value)
        {
            if (any && shown == value) return;
            any = true;
            shown = value;
            long at = (long)value - first;
            label.Value = at >= 0 && at < texts.Length ? texts[at] : Format(value);
        }
    }
}
