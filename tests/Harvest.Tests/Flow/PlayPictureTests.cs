/*
 * Plays a hand-drawn picture as a stage in a complete headless game and checks when TryPlayPicture
 * takes effect. Each test builds a scene with Scene, offers a picture at one moment (in play,
 * before the first frame, after a crash, at the claim) and runs frames until the field has
 * changed. AssertFieldIsLeftHalf then compares the map and the crops with the picture. A picture
 * that cannot start yet waits in PendingPicture until the retry or the claim. Throughout, the
 * picture stage must not move the saved level on.
 */
using Harvest.Platform.Mathematics;
using Harvest.Platform.Rendering;

namespace Harvest.Tests.Flow;

/// <summary>A player's own picture played as the next stage, in the theme of the level in play.</summary>
public class PlayPictureTests
{
    private static FlowScene Scene()
    {
        var s = new FlowScene();
        // Enough crops on the 8 x 8 test field that where they stand shows the picture.
        foreach (var theme in s.Themes) theme.density = 2f;
        return s;
    }

    /// <summary>An 8 x 8 picture whose left half is opaque.</summary>
    private static Picture LeftHalf()
    {
        var p = new Picture(8, 8, "left-half");
        // Only x 0 to 3 is written; the pixels from x 4 on keep a new picture's initial value,
        // which the field has to treat as empty.
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 8; y++) p.SetPixel(x, y, Color.FromBytes(20, 20, 20));
        return p;
    }

    private static void AssertFieldIsLeftHalf(FlowScene s)
    {
        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 8; z++) Assert.Equal(x < 4, s.Current.map[x][z]);
        // Assert.All passes on an empty list, so there must be crops first. Cells x 0 to 3 put
        // their corners at -4 to -1, inside the range below; cell 4 would stand at 0 and fail.
        Assert.NotEmpty(s.Current.crops);
        // A crop stands at the corner of its cell, (x - 4, z - 4) from the middle of the crops.
        Assert.All(s.Current.crops, c => Assert.InRange(c.Transform.LocalPosition.X, -4f, -0.5f));
    }

    [Fact]
    public void PictureInPlay_SlidesInAsTheNextField_WithTheCropsItDraws_AndTheSavedLevelIsPlayedAfterIt()
    {
        var s = Scene();
        s.RunFor(1.5f);
        var first = s.Current;

        Assert.True(s.Game.TryPlayPicture(LeftHalf(), out var problem), problem);
        // Ready turns false within the call itself, so the change has begun. Without that, the
        // RunUntil below could return at once with the old field still in place.
        Assert.False(s.Recycler.Ready());
        Assert.True(s.Host.RunUntil(s.Recycler.Ready, 600));
        Assert.NotSame(first, s.Current);
        Assert.Empty(first.crops);
        Assert.True(s.Game.IsPlayingPicture);
        AssertFieldIsLeftHalf(s);
        // The theme of the level in play: its colours, its crops.
        Assert.Equal(FlowScene.Backgrounds[0], s.Cam.BackgroundColor);
        Assert.Equal("1", s.Ui.left.Value);
        // Starting a picture stage writes no progress: the key has not even been created.
        Assert.False(s.Store.HasKey("Save"));
        // The catalogue's theme keeps its own picture.
        Assert.Equal("square", s.Themes[0].images[0].Name);

        s.RunFor(1.2f);
        s.CutEverything();
        Assert.True(s.RunUntilClaimOpen());
        s.Ui.claim.ClaimAndNext(0);
        Assert.True(s.Host.RunUntil(s.Recycler.Ready, 600));
        Assert.False(s.Game.IsPlayingPicture);
        // The picture stage was cleared and claimed, yet the record still says level 1, which is
        // now played for the first time to its end.
        Assert.Contains("\"currentLevel\":1", s.SavedText);
        Assert.Equal("1", s.Ui.left.Value);
        // A full map, unlike the half map of the picture, shows that the level's own picture is
        // back.
        Assert.True(s.Current.map.All(column => column.All(cell => cell)));
    }

    [Fact]
    public void PictureBeforeTheFirstFrame_IsTheFirstField()
    {
        var s = Scene();
        Assert.True(s.Game.TryPlayPicture(LeftHalf(), out _));
        // One step has to be enough: the picture takes the place of the first field instead of
        // sliding in after it.
        s.Step();
        Assert.True(s.Game.IsPlayingPicture);
        Assert.Null(s.Game.PendingPicture);
        AssertFieldIsLeftHalf(s);
        Assert.True(s.Recycler.Ready());
    }

    [Fact]
    public void PictureWithoutAnOpaquePixel_IsRefusedInOneLine_AndNothingChanges()
    {
        var s = Scene();
        s.RunFor(1.5f);
        var first = s.Current;
        int crops = first.crops.Count;
        var clear = new Picture(8, 8, "ghost");
        // An alpha of 0.05 is above zero but still too faint, so the refusal depends on a
        // threshold and not on wholly clear pixels.
        clear.Fill(new Color(1f, 1f, 1f, 0.05f));

        Assert.False(s.Game.TryPlayPicture(clear, out var problem));
        Assert.Equal("ghost has no pixel opaque enough to grow a crop", problem);
        // Gives a change that was started in spite of the refusal time to show itself.
        s.RunFor(2f);
        Assert.Same(first, s.Current);
        Assert.Equal(crops, first.crops.Count);
        Assert.Null(s.Game.PendingPicture);
        Assert.False(s.Game.IsPlayingPicture);
    }

    [Fact]
    public void PictureDuringACrash_WaitsForTheRetry_ThenIsTheRebuiltField()
    {
        var s = Scene();
        s.RunFor(1.5f);
        s.Game.PreGameOver();
        s.Game.GameOver();
        var crashed = s.Current;

        Assert.True(s.Game.TryPlayPicture(LeftHalf(), out _));
        // A second passes without a retry, and the picture must still be waiting with the crashed
        // field untouched.
        s.RunFor(1f);
        Assert.NotNull(s.Game.PendingPicture);
        Assert.Same(crashed, s.Current);

        s.Ui.die.RetryPress();
        s.RunFor(2.2f);
        Assert.True(s.Game.IsPlayingPicture);
        Assert.Null(s.Game.PendingPicture);
        AssertFieldIsLeftHalf(s);
        Assert.Equal("1", s.Ui.left.Value);
    }

    [Fact]
    public void PictureAtTheClaim_ComesAfterTheClaimedLevel_WhichStillCounts()
    {
        var s = Scene();
        s.RunFor(1.5f);
        s.CutEverything();
        Assert.True(s.RunUntilClaimOpen());
        Assert.True(s.Game.TryPlayPicture(LeftHalf(), out _));
        s.RunFor(0.5f);
        Assert.NotNull(s.Game.PendingPicture);

        s.Ui.claim.ClaimAndNext(0);
        Assert.True(s.Host.RunUntil(s.Recycler.Ready, 600));
        Assert.True(s.Game.IsPlayingPicture);
        AssertFieldIsLeftHalf(s);
        // Level 1 was cleared and claimed: the record moves on to 2, the picture stage does not move it further.
        Assert.Contains("\"currentLevel\":2", s.SavedText);
        Assert.Equal("2", s.Ui.left.Value);
        // The label already says 2 while the background is still the first theme's: the picture
        // keeps the theme that was in play when it was handed over. Only the stage after it brings
        // the second background.
        Assert.Equal(FlowScene.Backgrounds[0], s.Cam.BackgroundColor);

        s.RunFor(1.2f);
        s.CutEverything();
        Assert.True(s.RunUntilClaimOpen());
        s.Ui.claim.ClaimAndNext(0);
        Assert.True(s.Host.RunUntil(s.Recycler.Ready, 600));
        Assert.False(s.Game.IsPlayingPicture);
        Assert.Contains("\"currentLevel\":2", s.SavedText);
        Assert.Equal(FlowScene.Backgrounds[1], s.Cam.BackgroundColor);
    }
}
