using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

/// <summary>A label's text set as a string or from characters (the HUD lines that change while driving).</summary>
public sealed class LabelTextTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Characters_and_strings_replace_each_other_and_both_read_back_as_drawn()
    {
        var label = _world.Object("Linha").AddComponent<Label>();
        label.Text = "Volta · 1,0 s";
        Span<char> buffer = stackalloc char[40];
        "Volta · 1,1 s".AsSpan().CopyTo(buffer);
        label.SetText(buffer[..13]);
        // The caller's buffer changes afterwards: the label kept its own copy.
        buffer.Fill('x');
        Assert.Equal("Volta · 1,1 s", label.Chars.ToString());
        Assert.Equal("Volta · 1,1 s", label.Text);

        // The same string object as before the characters must show again, not be skipped as unchanged.
        string first = "Volta · 1,0 s";
        label.Text = first;
        label.SetText("Volta · 2,0 s · ponto perdido! · uma linha mais longa que o primeiro buffer do rótulo");
        label.Text = first;
        Assert.Equal(first, label.Chars.ToString());
        Assert.Same(first, label.Text);

        label.SetText("");
        Assert.True(label.Chars.IsEmpty);
        Assert.Equal("", label.Text);
    }
}
