using Pinegrove.Tests.Board;

namespace Pinegrove.Tests.Flow;

/// <summary>
/// The shipped levels that bring in an effect: each is the first to use it, teaches it alone, and after the
/// win before it the pop-up shows that effect, once.
/// </summary>
public sealed class EffectLevelAnnouncementTests : FullGameRun
{
    private const int PLAIN = 1;

    public EffectLevelAnnouncementTests()
        : base(1f / 50f) => FeatureAnnouncementPopup.ClearNewFeatures();

    /// <summary>The level that brings each effect in, and the effects it brings.</summary>
    public static TheoryData<int, BlockEffectType[], GateEffectType[]> Introductions => new()
    {
        { 21, [BlockEffectType.FixedDirection], [] },
        { 23, [BlockEffectType.Ice], [] },
        { 25, [BlockEffectType.Stars], [GateEffectType.Stars] },
        { 27, [BlockEffectType.Bomb], [] },
        { 29, [BlockEffectType.Chain, BlockEffectType.Key], [] },
        { 31, [BlockEffectType.Combines], [] },
        { 33, [BlockEffectType.Layered], [] },
        { 35, [], [GateEffectType.Doors] },
        { 37, [], [GateEffectType.Ice] },
        { 39, [BlockEffectType.Key], [GateEffectType.Chains] },
        { 41, [BlockEffectType.Ropes, BlockEffectType.Scissors], [] },
    };

    private static LevelData Shipped(LevelDatabase database, int number) => database.GetLevel(number - 1)!;

    private static IEnumerable<BlockEffectType> BlockEffects(LevelData level) =>
        level.levelElements.SelectMany(e => e.blockEffects ?? []).Select(e => e.type).Where(t => t != BlockEffectType.None);

    private static IEnumerable<GateEffectType> GateEffects(LevelData level) =>
        level.levelElements.SelectMany(e => e.gateEffects ?? []).Select(e => e.type).Where(t => t != GateEffectType.None);

    /// <summary>Each effect first appears on its teaching level, which uses nothing else, and comes back in a later level.</summary>
    [Theory]
    [MemberData(nameof(Introductions))]
    public void An_effect_first_appears_alone_on_its_teaching_level_and_again_later(int number, BlockEffectType[] blocks, GateEffectType[] gates)
    {
        var database = LevelDatabaseLoader.Load(BoardFixtures.ShippedContent()).Database!;
        var level = Shipped(database, number);
        Assert.Equal(blocks.Order(), BlockEffects(level).Distinct().Order());
        Assert.Equal(gates.Order(), GateEffects(level).Distinct().Order());
        Assert.DoesNotContain(level.levelElements, e => e.IsInteractableObject || e.type == ElementType.Obstacle);
        // A lesson is out of place among the random levels after the last one.
        Assert.False(level.useInRandomizer);
        // Keys come in with the chains of level 29; the gate chains of level 39 reuse them.
        var fresh = blocks.Where(b => b != BlockEffectType.Key || number == 29).ToArray();
        for (var earlier = 1; earlier < number; earlier++)
        {
            Assert.Empty(BlockEffects(Shipped(database, earlier)).Intersect(fresh));
            Assert.Empty(GateEffects(Shipped(database, earlier)).Intersect(gates));
        }

        var again = Enumerable.Range(number + 1, database.AmountOfLevels - number).Select(n => Shipped(database, n)).ToList();
        Assert.All(blocks, b => Assert.Contains(again, l => BlockEffects(l).Contains(b)));
        Assert.All(gates, g => Assert.Contains(again, l => GateEffects(l).Contains(g)));
    }

    [Theory]
    [MemberData(nameof(Introductions))]
    public void The_win_before_a_teaching_level_announces_its_effects_once(int number, BlockEffectType[] blocks, GateEffectType[] gates)
    {
        var source = FolderLevelContentSource.ShippedContent();
        GameScene.ContentSource = new BoardFixtures.MemorySource(new Dictionary<string, string>
        {
            ["database.json"] = source.ReadText("database.json")!,
            ["level_001.json"] = source.ReadText($"level_{PLAIN:000}.json")!,
            ["level_002.json"] = source.ReadText($"level_{number:000}.json")!,
            ["level_003.json"] = source.ReadText($"level_{number:000}.json")!,
        });
        GameScene.ResetDatabase();

        WinNextLevel();
        var database = GameScene.GetDatabase()!;
        var expected = gates.Select(g => database.GetEffectData(g)!.announcementPopupData)
            .Concat(blocks.Select(b => database.GetEffectData(b)!.announcementPopupData))
            .ToHashSet();
        var popup = UIController.GetPage<FeatureAnnouncementPopup>()!;
        Assert.True(popup.IsOpened);
        Assert.Equal(expected, popup.ActiveFeatures.ToHashSet());
        Assert.All(popup.ActiveFeatures, f => Assert.True(f.showAnnouncementPopup && f.description.Length > 0));
        for (var page = 0; page < expected.Count; page++)
        {
            Host.RunSeconds(FeatureAnnouncementPopup.ENTRANCE_SECONDS + 0.05f);
            Tap(popup.closeButton1);
            Host.RunFrames(2);
        }

        Assert.True(Host.RunUntil(() => !popup.IsOpened, 100));

        // The teaching level itself, won in a new run from the save: the same effects come next and stay quiet.
        Restart();
        WinNextLevel();
        Assert.False(popup.IsOpened);
        Assert.Empty(Log.Errors);
    }

    private void WinNextLevel()
    {
        ToMenu();
        PlayFromMenu();
        Solve(settleSeconds: 1.5f);
        Assert.True(Host.RunUntil(() => UIController.GetPage<UIComplete>()?.IsPageDisplayed == true, 300));
        Host.RunSeconds(0.1f);
    }

    public override void Dispose()
    {
        GameScene.ContentSource = null;
        FeatureAnnouncementPopup.ClearNewFeatures();
        base.Dispose();
    }
}
