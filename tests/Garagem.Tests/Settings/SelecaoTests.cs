/*
 * Checks selecao, which makes a copy of each template and shows one at a time, stepped forward and
 * back by two buttons. Make builds the canvas, the buttons and the selector, then runs the first
 * frame, after which the copies exist and the start index is shown. The tests click through the
 * driver and compare CurrentIndex with the copies that are active. The last ones cover enabling
 * the script again, a single template and a start index outside the list.
 */
using System.Numerics;
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Settings;

public sealed class SelecaoTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private Button _next = null!;
    private Button _previous = null!;

    public void Dispose() => _world.Dispose();

    private selecao Make(int templates, int start = 0, Vector3? at = null, Quaternion? rotation = null)
    {
        var list = new List<Template>();
        for (int i = 0; i < templates; i++)
        {
            // Declared inside the loop, so each factory captures its own name. Using the loop
            // variable in the factory would give every copy the final value of i, since the
            // factories run after the loop.
            string name = "Modelo" + i;
            list.Add(new Template(name, h =>
            {
                var o = new SceneObject(h, name);
                new SceneObject(h, "Filho", o).Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                return o;
            }));
        }
        selecao s = null!;
        _world.Driver.Build(() =>
        {
            var canvas = UiKit.Canvas(_world.Host, "Tela");
            _next = UiKit.Button(canvas, "Proximo", "›", Anchor.Right, 0f, 0f, 80f, 80f, UiKit.Blue);
            _previous = UiKit.Button(canvas, "Anterior", "‹", Anchor.Left, 0f, 0f, 80f, 80f, UiKit.Blue);
            var obj = new SceneObject(_world.Host, "Selecao");
            // The default position is away from the origin, so copies that took over the
            // selector's position would be noticed.
            obj.Transform.Position = at ?? new Vector3(4f, 2f, -3f);
            obj.Transform.Rotation = rotation ?? Quaternion.Identity;
            s = obj.AddComponent<selecao>();
            // Must come before the first frame, which works from the list, buttons and start index
            // given here.
            s.Configure(list, _next, _previous, start);
        });
        _world.Driver.Step();
        return s;
    }

    /// <summary>
    /// Returns the index of every active copy, not just the first, so a copy left on by mistake
    /// shows up as an extra entry.
    /// </summary>
    private static int[] Shown(selecao s) =>
        Enumerable.Range(0, s.Copies.Count).Where(i => s.Copies[i].ActiveSelf).ToArray();

    [Fact]
    public void Three_templates_make_three_copies_at_the_origin_with_the_selectors_rotation_copy_zero_shown()
    {
        var turn = Rotations.Euler(0f, 90f, 0f);
        var s = Make(3, at: new Vector3(7f, 1f, 5f), rotation: turn);
        Assert.Equal(3, s.Copies.Count);
        Assert.All(s.Copies, c =>
        {
            Assert.Equal(Vector3.Zero, c.Transform.Position);
            // For unit quaternions a dot product near 1 means the same rotation.
            Assert.True(Quaternion.Dot(turn, c.Transform.Rotation) > 0.9999f);
        });
        Assert.Equal(new[] { "Modelo0", "Modelo1", "Modelo2" }, s.Copies.Select(c => c.Name));
        Assert.Equal(new[] { 0 }, Shown(s));
    }

    /// <summary>
    /// Each row gives the clicks, the start index and the copy shown after every click. "pp" from 0
    /// wraps to 2 and then goes to 1; "n" from 2 wraps to 0.
    /// </summary>
    public static TheoryData<string, int, int[]> Steps => new()
    {
        { "nnn", 0, new[] { 1, 2, 0 } },
        { "p", 0, new[] { 2 } },
        { "pp", 0, new[] { 2, 1 } },
        { "npn", 1, new[] { 2, 1, 2 } },
        { "n", 2, new[] { 0 } },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Next_and_previous_wrap_round_at_both_ends(string clicks, int start, int[] shownAfterEach)
    {
        var s = Make(3, start);
        Assert.Equal(new[] { start }, Shown(s));
        for (int i = 0; i < clicks.Length; i++)
        {
            Assert.True(_world.Driver.Click(clicks[i] == 'n' ? _next : _previous));
            Assert.Equal(new[] { shownAfterEach[i] }, Shown(s));
            Assert.Equal(shownAfterEach[i], s.CurrentIndex);
        }
    }

    [Fact]
    public void Enabled_again_one_click_steps_twice()
    {
        // With four copies, index 2 cannot be confused with a single step from 0, which would give
        // 1 forward or 3 back. After the script is enabled again, each click moves 0, 1, 2 and
        // then 2, 1, 0.
        var s = Make(4);
        s.Enabled = false;
        s.Enabled = true;
        _world.Driver.Click(_next);
        Assert.Equal(2, s.CurrentIndex);
        Assert.Equal(new[] { 2 }, Shown(s));
        _world.Driver.Click(_previous);
        Assert.Equal(0, s.CurrentIndex);
        // The copy in between was shown and hidden within the click: only one stays on.
        Assert.Equal(new[] { 0 }, Shown(s));
    }

    [Fact]
    public void A_single_template_makes_nothing_and_a_click_ends_with_a_logged_error()
    {
        var s = Make(1);
        Assert.Empty(s.Copies);
        // Not even the template's factory has run, so no object carries its name.
        Assert.DoesNotContain(_world.Host.Objects, o => o.Name == "Modelo0");
        _world.Driver.Click(_next);
        Assert.Contains(_world.Host.Log.Lines, l => l.Text.Contains("ArgumentOutOfRangeException", StringComparison.Ordinal));
        // The exception from the click is logged instead of reaching the test, and the world can
        // still run another frame.
        _world.Driver.Step();
    }

    [Fact]
    public void A_start_index_outside_the_list_ends_the_first_frame_after_the_copies_are_made()
    {
        var s = Make(2, start: 5);
        Assert.Equal(2, s.Copies.Count);
        // Index 5 matches neither copy, so both exist but stay hidden, and the error is logged
        // under the script's name.
        Assert.Empty(Shown(s));
        Assert.Contains(_world.Host.Log.Lines, l => l.Text.Contains("selecao.", StringComparison.Ordinal));
    }
}
