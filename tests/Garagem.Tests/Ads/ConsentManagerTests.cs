/*
 * Drives ConsentManager through update, load and show of the consent form and checks the log lines
 * and the form left on screen. Start adds the component and delivers the three hops; a test then
 * answers the form and calls Deliver once more so the answer is handed back. Answers outlive
 * World.Restart, but the component has to be added again by a second Start. Call Rig before Start
 * when options are needed, since it swaps the whole world.
 */
using Garagem.Ads;
using Garagem.Platform;
using Garagem.Platform.Ads;

namespace Garagem.Tests.Ads;

/// <summary>The consent flow against the house consent library, callbacks from the library's thread.</summary>
public sealed class ConsentManagerTests : IDisposable
{
    private AdRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Replaces the field instead of holding a second rig, so Dispose still ends the one in use.
    /// </summary>
    private AdRig Rig(HouseConsentOptions options)
    {
        _rig.Dispose();
        _rig = new AdRig(consent: options);
        return _rig;
    }

    private void Start(AdRig rig)
    {
        rig.World.Add<ConsentManager>("Consentimento");
        rig.World.Driver.Step();
        // Update, then load, then show: each a hop through the library's thread and the main thread.
        for (int i = 0; i < 3; i++)
            rig.Deliver(rig.World.Consent.Options.Latency);
    }

    /// <summary>
    /// Keeps only lines with the two consent prefixes, so Single and Empty are not upset by what
    /// else the world logs.
    /// </summary>
    private static IEnumerable<LogEntry> ConsentLines(AdRig rig) =>
        rig.Host.Log.Lines.Where(l => l.Text.StartsWith("Erro ao", StringComparison.Ordinal) || l.Text.StartsWith("Formulário", StringComparison.Ordinal));

    [Fact]
    public void On_a_fresh_install_the_form_is_shown_and_its_normal_close_is_logged_only_when_it_closes()
    {
        Start(_rig);
        var form = Assert.IsType<HouseConsentForm>(_rig.World.Consent.Shown);
        Assert.Equal(false, _rig.World.Consent.LastUnderAgeTag);
        Assert.Empty(ConsentLines(_rig));
        form.Accept();
        _rig.Deliver();
        var line = Assert.Single(ConsentLines(_rig));
        Assert.Equal(new LogEntry(LogLevel.Info, "Formulário exibido corretamente."), line);
    }

    [Fact]
    public void After_an_answer_the_next_start_loads_nothing_and_logs_nothing()
    {
        Start(_rig);
        // A refusal is an answer too: it is enough to keep the form away at the next start.
        _rig.World.Consent.Shown!.Reject();
        _rig.Deliver();
        _rig.World.Restart();
        Start(_rig);
        Assert.Null(_rig.World.Consent.Shown);
        Assert.Empty(ConsentLines(_rig));
    }

    [Fact]
    public void A_form_offered_at_every_start_is_shown_at_every_start_even_after_an_answer()
    {
        var rig = Rig(new HouseConsentOptions { FormAtEveryStart = true });
        Start(rig);
        rig.World.Consent.Shown!.Accept();
        rig.Deliver();
        rig.World.Restart();
        Start(rig);
        Assert.NotNull(rig.World.Consent.Shown);
    }

    public static TheoryData<ConsentCall, string> Failures => new()
    {
        { ConsentCall.Update, "Erro ao atualizar consentimento: Falha simulada ao consultar o consentimento" },
        { ConsentCall.LoadForm, "Erro ao carregar formulário de consentimento: Falha simulada ao carregar o formulário" },
        { ConsentCall.ShowForm, "Erro ao exibir formulário: Falha simulada ao exibir o formulário" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_step_is_logged_at_information_level_and_ends_the_flow(ConsentCall call, string text)
    {
        var rig = Rig(new HouseConsentOptions { Faults = new[] { call } });
        Start(rig);
        // Start still delivers all three hops after a failure, so a single line shows that no
        // later step ran on.
        Assert.Equal(new LogEntry(LogLevel.Info, text), Assert.Single(ConsentLines(rig)));
        Assert.Null(rig.World.Consent.Shown);
    }
}
