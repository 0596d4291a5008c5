/*
 * Checks the table that names key codes and the router that decides whether a key event belongs to
 * the game or to a focused text field. Down is told the code and the focus, and returns the game's
 * key name or null; Up is told only the code, so its answer rests on what the router remembered
 * from the press. Routing tests start from a fresh KeyRouter, because held keys are its state and
 * the order of calls matters.
 */
using Garagem.Desktop.Input;

namespace Garagem.Tests.Desktop;

public sealed class KeyRoutingTests
{
    // Window-system key codes (GLFW numbering).
    private const int A = 65, Q = 81, Z = 90, Zero = 48, Nine = 57, Space = 32, Enter = 257, KeypadEnter = 335;
    private const int Escape = 256, Tab = 258, Backspace = 259, Right = 262, Left = 263, Down = 264, Up = 265;
    private const int F1 = 290, F11 = 300, F12 = 301, LeftShift = 340, LeftCtrl = 341, RightShift = 344;

    [Theory]
    [InlineData(A, "a")]
    [InlineData(Q, "q")]
    [InlineData(Z, "z")]
    [InlineData(Zero, "0")]
    [InlineData(Nine, "9")]
    [InlineData(Space, "space")]
    [InlineData(Enter, "enter")]
    [InlineData(KeypadEnter, "enter")]
    [InlineData(Escape, "escape")]
    [InlineData(Backspace, "backspace")]
    [InlineData(Tab, "tab")]
    [InlineData(Left, "left")]
    [InlineData(Right, "right")]
    [InlineData(Up, "up")]
    [InlineData(Down, "down")]
    [InlineData(LeftShift, "left shift")]
    [InlineData(RightShift, "right shift")]
    [InlineData(LeftCtrl, "left ctrl")]
    [InlineData(F1, "f1")]
    [InlineData(F11, "f11")]
    [InlineData(F12, "f12")]
    public void KeyCodesMapToTheNamesScriptsAskFor(int code, string name) => Assert.Equal(name, KeyNames.NameOf(code));

    [Theory]
    [InlineData(-1)]
    [InlineData(39)] // apostrophe
    [InlineData(260)] // insert
    [InlineData(9999)]
    public void UnknownKeysHaveNoName(int code)
    {
        Assert.Null(KeyNames.NameOf(code));
        // With no field focused, null can only come from the missing name, so an unnamed code is
        // dropped instead of reaching the game.
        Assert.Null(new KeyRouter().Down(code, textFieldFocused: false));
    }

    [Fact]
    public void EveryNameIsLowerCaseAndEveryCodeAppearsOnce()
    {
        var codes = new HashSet<int>();
        foreach (var key in KeyNames.All)
        {
            // Add returns false for a code already in the set. Only codes must be unique: names
            // may repeat, as Enter and KeypadEnter both give "enter".
            Assert.True(codes.Add(key.Code), $"code {key.Code} bound twice");
            Assert.Equal(key.Name.ToLowerInvariant(), key.Name);
        }
    }

    [Theory]
    [InlineData(Q, false)]
    [InlineData(Zero, false)]
    [InlineData(Space, false)]
    [InlineData(Backspace, false)]
    [InlineData(Enter, false)]
    [InlineData(Left, false)]
    [InlineData(Right, false)]
    [InlineData(Up, true)]
    [InlineData(Down, true)]
    [InlineData(Escape, true)]
    [InlineData(LeftShift, true)]
    [InlineData(F11, true)]
    public void WhileTypingOnlyNonTextKeysReachTheGame(int code, bool reachesGame)
    {
        var router = new KeyRouter();
        var name = router.Down(code, textFieldFocused: true);
        Assert.Equal(reachesGame ? KeyNames.NameOf(code) : null, name);
        // The release must match the press: Q typed into a field gives null twice, while F11 gives
        // "f11" twice.
        Assert.Equal(reachesGame ? KeyNames.NameOf(code) : null, router.Up(code));
    }

    [Fact]
    public void AKeyHeldByTheGameIsReleasedToItEvenAfterAFieldTookFocus()
    {
        var router = new KeyRouter();
        Assert.Equal("q", router.Down(Q, textFieldFocused: false));
        // A field gets focus while q is held; the release must still reach the game or q stays stuck down.
        Assert.Equal("q", router.Up(Q));
        // Reporting the release must also clear the hold, or a later press would look like a
        // repeat.
        Assert.False(router.GameHolds(Q));
    }

    [Fact]
    public void AKeyTypedIntoAFieldIsNotReleasedIntoTheGameAfterFocusLeaves()
    {
        var router = new KeyRouter();
        Assert.Null(router.Down(Q, textFieldFocused: true));
        Assert.Null(router.Up(Q));
        // The next press with no field focused is an ordinary press again.
        Assert.Equal("q", router.Down(Q, textFieldFocused: false));
    }

    [Fact]
    public void BothEntersShareOneGameKey()
    {
        var router = new KeyRouter();
        Assert.Equal("enter", router.Down(Enter, false));
        // "enter" is already down through the main key, so the second code adds a holder without a
        // new press.
        Assert.Null(router.Down(KeypadEnter, false));
        // Letting go of one while the other is held keeps "enter" down.
        Assert.Null(router.Up(Enter));
        Assert.Equal("enter", router.Up(KeypadEnter));
        // Both holders are gone by now, so this counts as a first press again and returns the
        // name.
        Assert.Equal("enter", router.Down(KeypadEnter, false));
    }

    [Fact]
    public void RepeatedDownsAndStrayUpsAreIgnored()
    {
        var router = new KeyRouter();
        Assert.Null(router.Up(A));
        Assert.Equal("a", router.Down(A, false));
        // A second down without an up between is a repeat, and the game must see one press only.
        Assert.Null(router.Down(A, false));
        Assert.Equal("a", router.Up(A));
        Assert.Null(router.Up(A));
    }
}
