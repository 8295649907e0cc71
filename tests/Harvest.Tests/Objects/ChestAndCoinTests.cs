/*
 * Covers chests that burst into coins and the coins' pull towards the blade, on a field populated
 * from a small layout. OneChest builds that field and returns its single chest, which the tests
 * open by calling Collided, then advance the scene to watch coins appear and the chest go.
 * LooseCoin instead clones a coin outside the field's list, so its pull can be measured alone. The
 * field's coin and chest lists are the state these tests watch, together with the haptics count.
 */
using System.Numerics;
using Harvest.Content;
using Harvest.Fields;
using Harvest.Harvester;
using Harvest.Objects;
using Harvest.Platform.Scene;
using Harvest.Platform.Services;
using Harvest.Tests.Fields;

namespace Harvest.Tests.Objects;

public class ChestAndCoinTests
{
    private static (FieldScene s, Field f, Chest chest) OneChest(int coins, float delay, float duration)
    {
        var s = new FieldScene();
        var layout = new WorldLayout
        {
            name = "chest",
            farmSize = new Vector2(10, 10),
            combineCenter = new Vector2(0, -7),
            combineSize = new Vector2(2, 1),
            chests = [new Vector2(2, 3)],
            coinCount = coins,
            coinSpawnDelay = delay,
            coinSpawnDuration = duration,
            spawnRange = 4f,
        };
        var f = s.Populate(s.Theme(layout));
        // Runs one frame after populating, so the chest has started before a test hits it.
        s.Step();
        return (s, f, Assert.Single(f.chests));
    }

    [Fact]
    public void Chest_BurstsItsCoinsEvenlyAfterItsDelay_AroundItself_OnTheField()
    {
        var (s, f, chest) = OneChest(5, 0.5f, 1f);
        // A short frame is set before the hit, as coins can appear only on a frame and its length
        // limits how precisely their times are measured.
        s.Host.FrameTime = 0.01f;
        float hitAt = s.Engine.Clock.Time;
        chest.Collided(Vector3.UnitZ);
        Assert.Equal(1, s.Services.Haptics.Count(HapticImpact.Success));
        Assert.True(chest.animation!.IsPlaying(Chest.OpenClipName));

        var times = new List<float>();
        // The three-second limit ends the loop if coins are missing, leaving the count check below
        // to fail instead of hanging.
        while (times.Count < 5 && s.Engine.Clock.Time - hitAt < 3f)
        {
            int before = f.coins.Count;
            s.Step();
            for (int i = before; i < f.coins.Count; i++) times.Add(s.Engine.Clock.Time - hitAt);
        }
        // Coin i is due at delay + i * duration / count, so the step is 1 / 5 = 0.2 s and the last
        // of the five comes at 1.3 s, not at the full 1.5 s.
        float[] expected = [0.5f, 0.7f, 0.9f, 1.1f, 1.3f];
        Assert.Equal(5, times.Count);
        // A coin may show up to one 0.01 s frame late but not early; the extra 0.001 s absorbs
        // rounding.
        for (int i = 0; i < 5; i++) Assert.InRange(times[i], expected[i] - 0.001f, expected[i] + 0.011f);

        var blade = f.combine!.GetComponentInChildren<CombineBlade>()!;
        foreach (var coin in f.coins)
        {
            Assert.Same(f.Transform, coin.Transform.Parent);
            Assert.Same(blade.Transform, coin.magnetTarget);
            Assert.Same(s.Game, coin.game);
            var offset = coin.Transform.Position - chest.Transform.Position;
            Assert.Equal(0f, offset.Y, 4);
            // The layout's spawnRange of 4 acts as a diameter, so coins land within 2 of the
            // chest.
            Assert.True(new Vector2(offset.X, offset.Z).Length() <= 2f + 1e-4f);
        }
        Assert.True(s.Host.RunUntil(() => chest.IsDestroyed, 600));
        Assert.Empty(f.chests);
    }

    [Fact]
    public void Chest_WithNoCoins_GoesWhenItsOpeningHasPlayed()
    {
        var (s, f, chest) = OneChest(0, 0.2f, 1f);
        chest.Collided(Vector3.UnitZ);
        // With no coins to wait for, the clip's length alone decides when the chest goes, and the
        // checks fall 0.05 s either side of it.
        float length = chest.animation![Chest.OpenClipName]!.Length;
        s.RunFor(length - 0.05f);
        Assert.False(chest.IsDestroyed);
        s.RunFor(0.1f);
        Assert.True(chest.IsDestroyed);
        Assert.Empty(f.coins);
    }

    [Fact]
    public void Chest_HitTwice_BurstsOnce_AndNeverStopsTheHarvester()
    {
        var (s, f, chest) = OneChest(3, 0.1f, 0.3f);
        chest.Collided(Vector3.UnitZ);
        var burst = chest.emitSequence;
        chest.Collided(Vector3.UnitX);
        // The same sequence object shows that the second hit did not restart the burst.
        Assert.Same(burst, chest.emitSequence);
        Assert.False(f.combine!.stopped);
        s.RunFor(1f);
        Assert.Equal(3, f.coins.Count);
        Assert.Equal(1, s.Services.Haptics.Count(HapticImpact.Success));
    }

    [Fact]
    public void Field_DoesNotClearWhileAChestIsStillBursting()
    {
        var (s, f, chest) = OneChest(0, 0.1f, 0.1f);
        int finished = 0;
        f.Finished += _ => finished++;
        s.Cut(f.crops.Count);
        chest.Collided(Vector3.UnitZ);
        // The crops are gone and the 0.1 s delay and 0.1 s burst are over, but the chest still
        // stands, so the field must not report that it has finished.
        s.RunFor(0.5f);
        Assert.Equal(0, finished);
        Assert.True(s.Host.RunUntil(() => chest.IsDestroyed, 600));
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// The coin has no parent and is not in the field's list; a test that needs it counted there
    /// adds it itself.
    /// </summary>
    private static Coin LooseCoin(FieldScene s, Vector3 at, Transform target, float range, float coeff)
    {
        s.Catalog.TryGet<Coin>(FieldTemplates.Coin, out var template);
        var coin = template.Clone(null);
        coin.Transform.Position = at;
        coin.magnetTarget = target;
        coin.magnetRange = range;
        coin.magnetCoeff = coeff;
        return coin;
    }

    [Theory]
    [InlineData(2f, 3f, 0.1f, 1.8f)]  // a tenth of the way per frame
    [InlineData(2f, 2f, 0.1f, 2f)]    // exactly at the range: no pull
    [InlineData(5f, 3f, 0.5f, 5f)]    // out of range
    public void Coin_DriftsTowardsTheBlade_OneFractionPerFrame_OnlyWithinRange(float distance, float range, float coeff, float after)
    {
        var s = new FieldScene();
        var target = new GameObject(s.Engine, "blade").Transform;
        target.Position = new Vector3(1, 0, 1);
        var coin = LooseCoin(s, target.Position + new Vector3(distance, 0, 0), target, range, coeff);
        s.Step();
        // For the first row the gap of 2 shrinks by a tenth, 2 - 0.2 = 1.8. The other rows must
        // keep their distance, and the row at exactly 2 shows that the range limit is exclusive.
        Assert.Equal(after, Vector3.Distance(coin.Transform.Position, target.Position), 4);
    }

    [Fact]
    public void Coin_StaysPut_WhenItsTargetIsGone_AndIsCollectedByTheBlade()
    {
        var s = new FieldScene();
        s.Populate(s.Theme());
        var target = new GameObject(s.Engine, "blade").Transform;
        var coin = LooseCoin(s, new Vector3(1, 0, 0), target, 10f, 0.5f);
        coin.game = s.Game;
        // The coin lies 1 away with a range of 10 and a coefficient of 0.5, so any remaining pull
        // would show at once as a move to 0.5.
        s.Engine.DestroyImmediate(target.GameObject);
        s.Step(3);
        Assert.Equal(new Vector3(1, 0, 0), coin.Transform.Position);

        // Added by hand so that collecting has an entry to remove.
        s.Field.coins.Add(coin);
        coin.Collided(Vector3.UnitZ);
        Assert.Empty(s.Field.coins);
        Assert.Equal(1, s.SavedCoins);
        Assert.Equal(1, s.Services.Haptics.Count(HapticImpact.Selection));
        // The coin leaves the list immediately, but its destruction is checked after the next
        // frame.
        s.Step();
        Assert.True(coin.IsDestroyed);
    }
}
