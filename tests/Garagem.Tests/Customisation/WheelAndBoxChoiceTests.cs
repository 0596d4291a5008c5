/*
 * Checks how a chosen wheel set or sound box turns into visible objects and a stored preference,
 * using a headless world instead of a window. A test puts its start value in DataGame's static
 * index or in the preferences, adds the component under test, then steps frames. Only after a step
 * does it read which objects are active, because showing and hiding happens in the frame update.
 * Button calls fall between two steps, so their direct effect and the picture that follows can be
 * checked apart.
 */
using Garagem.Customisation;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Progress;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Customisation;

public sealed class WheelAndBoxChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so worlds are not shared and
    /// Dispose ends the one its case used.
    /// </summary>
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    /// <summary>
    /// The number in the name equals the array position: a count of 3 gives Roda0, Roda1 and Roda2.
    /// </summary>
    private SceneObject[] Objects(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => _world.Object(prefix + i)).ToArray();

    /// <summary>
    /// Yields array positions in ascending order, so a result compares directly with
    /// Enumerable.Range. It reads ActiveSelf on each entry, so a null entry would throw.
    /// </summary>
    private static int[] Active(SceneObject[] objects) =>
        objects.Select((o, i) => (o, i)).Where(x => x.o.ActiveSelf).Select(x => x.i).ToArray();

    private SeleçaoRodas AddWheels(SceneObject[] wheels) => _world.Add<SeleçaoRodas>("Rodas", r => r.Rodas = wheels);

    private void AddStore() =>
        Driver.Build(() => new SceneObject(Host, "DATA") { Tag = DataGame.StoreTag }.AddComponent<DataGame>());

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(7, 28)]
    [InlineData(14, 56)]
    public void A_wheel_set_shows_its_four_entries_and_nothing_else(int set, int first)
    {
        // Four entries more than the fifteen sets need: they must never show.
        var wheels = Objects("Roda", 64);
        // Set n owns entries 4n to 4n+3, so set 7 shows 28 to 31 and set 14 ends at 59.
        DataGame.RodasIndex = set;
        AddWheels(wheels);
        Host.Step(0.016f);
        Assert.Equal(Enumerable.Range(first, 4), Active(wheels));
        // The fallback of -1 matches no tested set, so a key that was never written fails even for
        // set 0.
        Assert.Equal(set, _world.Prefs.GetInt(MainCatalogKeys.WheelSet, -1));
    }

    // Next and Previous wrap round the fifteen sets rather than run off the array.
    [Theory]
    [InlineData(14, true, 0)]
    [InlineData(0, false, 14)]
    [InlineData(5, true, 6)]
    [InlineData(5, false, 4)]
    public void Next_and_previous_step_one_set_and_wrap_at_the_ends(int from, bool next, int to)
    {
        var wheels = Objects("Roda", 60);
        DataGame.RodasIndex = from;
        var script = AddWheels(wheels);
        Host.Step(0.016f);
        if (next)
            script.Next();
        else
            script.Previous();
        // Read before the next step: the press itself moves the index, while the objects follow in
        // the frame after.
        Assert.Equal(to, DataGame.RodasIndex);
        Host.Step(0.016f);
        Assert.Equal(Enumerable.Range(to * 4, 4), Active(wheels));
        Assert.Equal(to, _world.Prefs.GetInt(MainCatalogKeys.WheelSet));
    }

    // A hand-edited preference file must not push the frame update outside the wheel array.
    [Theory]
    [InlineData(15, 0)]
    [InlineData(37, 7)]
    [InlineData(-1, 14)]
    [InlineData(-16, 14)]
    [InlineData(int.MinValue, 7)]
    public void A_stored_set_outside_the_range_is_wrapped_before_use(int stored, int set)
    {
        // Written before the store is added, so the store finds it on loading. The result must be
        // a true modulo: 37 gives 7, and -16 leaves remainder -1 in C#, which becomes 14. For
        // int.MinValue the remainder is -8, hence 7.
        _world.Prefs.SetInt(MainCatalogKeys.WheelSet, stored);
        AddStore();
        var wheels = Objects("Roda", 60);
        AddWheels(wheels);
        Driver.RunFrames(2);
        Assert.Equal(Enumerable.Range(set * 4, 4), Active(wheels));
        Assert.Equal(set, DataGame.RodasIndex);
        Assert.Equal(set, _world.Prefs.GetInt(MainCatalogKeys.WheelSet));
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Three_presses_of_next_survive_a_restart()
    {
        AddStore();
        var script = AddWheels(Objects("Roda", 60));
        Host.Step(0.016f);
        // No frame runs between presses, so each must build on the index the last one left: 0, 1,
        // 2, 3.
        for (int i = 0; i < 3; i++)
            script.Next();
        Host.Step(0.016f);

        _world.Restart();
        AddStore();
        var wheels = Objects("Roda", 60);
        AddWheels(wheels);
        Host.Step(0.016f);
        Assert.Equal(new[] { 12, 13, 14, 15 }, Active(wheels));
        Assert.Equal(3, _world.Prefs.GetInt(MainCatalogKeys.WheelSet));
    }

    [Fact]
    public void A_first_run_shows_wheel_set_zero_and_sound_box_zero()
    {
        AddStore();
        var wheels = Objects("Roda", 60);
        var boxes = Objects("Caixa", 6);
        AddWheels(wheels);
        _world.Add<SelectionCaixas>("Caixas", c => c.Caixas = boxes);
        Host.Step(0.016f);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Active(wheels));
        Assert.Equal(new[] { 0 }, Active(boxes));
    }

    [Theory]
    [InlineData(2, new[] { 2 })]
    [InlineData(5, new[] { 5 })]
    [InlineData(6, new int[0])]
    [InlineData(-1, new int[0])]
    public void The_chosen_sound_box_shows_alone_and_an_index_naming_none_shows_none_quietly(int index, int[] shown)
    {
        // Unlike a wheel set, a box index out of range is not wrapped on display: with six boxes,
        // 6 and -1 light nothing and are stored unchanged.
        var boxes = Objects("Caixa", 6);
        DataGame.IndexCaixas = index;
        _world.Add<SelectionCaixas>("Caixas", c => c.Caixas = boxes);
        Driver.RunFrames(3);
        Assert.Equal(shown, Active(boxes));
        // The fallback is -99 because -1 is itself a tested index and would hide a missing write.
        Assert.Equal(index, _world.Prefs.GetInt(MainCatalogKeys.SoundBox, -99));
        Assert.Empty(Host.Log.Lines);
    }

    [Fact]
    public void An_empty_box_list_still_stores_the_index()
    {
        DataGame.IndexCaixas = 3;
        _world.Add<SelectionCaixas>("Caixas", c => c.Caixas = Array.Empty<SceneObject>());
        Host.Step(0.016f);
        Assert.Equal(3, _world.Prefs.GetInt(MainCatalogKeys.SoundBox, -1));
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(5, true, 0)]
    [InlineData(0, false, 5)]
    [InlineData(9, true, 4)]
    [InlineData(-3, false, 2)]
    public void The_box_buttons_step_round_the_boxes_and_store_the_choice(int from, bool next, int to)
    {
        var boxes = Objects("Caixa", 6);
        DataGame.IndexCaixas = from;
        _world.Add<SelectionCaixas>("Caixas", c => c.Caixas = boxes);
        // EscolhaCaixa changes the choice and SelectionCaixas shows it. Quantidade has to match
        // the array length, or the buttons would wrap at another count than the boxes shown. From
        // 9, next gives 10, which wraps to 4; from -3, previous gives -4, which wraps to 2.
        var choice = _world.Add<EscolhaCaixa>("EscolhaCaixa", e => e.Quantidade = boxes.Length);
        Host.Step(0.016f);
        if (next)
            choice.Proxima();
        else
            choice.Anterior();
        Assert.Equal(to, _world.Prefs.GetInt(MainCatalogKeys.SoundBox));
        Host.Step(0.016f);
        Assert.Equal(new[] { to }, Active(boxes));
    }

    [Fact]
    public void With_no_boxes_the_box_buttons_change_nothing()
    {
        DataGame.IndexCaixas = 2;
        // An integer remainder by a count of zero would throw, so the buttons must leave the index
        // alone here.
        var choice = _world.Add<EscolhaCaixa>("EscolhaCaixa", e => e.Quantidade = 0);
        choice.Proxima();
        choice.Anterior();
        Assert.Equal(2, DataGame.IndexCaixas);
    }

    [Fact]
    public void A_missing_wheel_object_is_logged_once_a_frame_and_the_set_before_it_still_switches()
    {
        var wheels = Objects("Roda", 60);
        // Entry 10 belongs to set 2 (8 to 11), not to the chosen set 1, so the gap is met outside
        // the set being shown.
        wheels[10] = null!;
        DataGame.RodasIndex = 1;
        AddWheels(wheels);
        Driver.RunFrames(2);
        // Cut off before the null, which Active could not read; entries from 10 on are left
        // unchecked.
        Assert.Equal(new[] { 4, 5, 6, 7 }, Active(wheels.Take(10).ToArray()));
        Assert.Equal(2, Host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("SeleçaoRodas")));
    }
}
