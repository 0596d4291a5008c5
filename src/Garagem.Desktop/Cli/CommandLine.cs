/*
 * Turns the argument list into a ParsedCommandLine that holds either the options to run with, a
 * request for help, or an error message. Parse walks the arguments once from left to right,
 * gathers what it finds in local variables, and stops at the first argument it cannot accept.
 * Within a pass, plain switches are handled first; anything else must be known to TakesValue
 * before its value is read and checked. Defaults that depend on other options are filled in after
 * the loop, so the order of the options does not matter for them. Errors are returned through Fail
 * rather than printed or thrown.
 */
using System.Globalization;

namespace Garagem.Desktop.Cli;

/// <summary>Reads the desktop game's command line; no window or native library involved.</summary>
public static class CommandLine
{
    /// <summary>
    /// Parse starts from this value and DesktopOptions.Culture defaults to it, but the help text
    /// spells it out by hand, so a change here needs one there too.
    /// </summary>
    public const string DefaultCulture = "pt-BR";

    public const string Usage =
        """
        Uso: Garagem [opções]

          --data-dir DIR       pasta do progresso e do log (padrão: $XDG_DATA_HOME/garagem ou ~/.local/share/garagem;
                               no Windows, %LOCALAPPDATA%\Garagem)
          --scene NOME         começa nesta cena em vez da cena inicial
          --frames N           roda N quadros e sai
          --screenshot ARQ     salva o último quadro em PNG e sai (com --frames; senão após 1 quadro)
          --fixed-dt SEGUNDOS  usa este tempo de quadro fixo em vez do tempo real
          --no-audio           não abre o dispositivo de som
          --autodrive          segura o acelerador do carro e, ao sair, mostra a distância percorrida
          --autodrive-derrapagem  como --autodrive, mas puxa o freio de mão numa curva e segura a derrapagem
          --lugar NOME         põe o carro num lugar da cidade (centro, orla, serra, porto, residencial)
          --play ARQ           toca este arquivo de áudio assim que o jogo abre
          --bench-render       mede o desenho da cena em cada nível de qualidade contra um laço simples do raylib e sai
          --msaa               suaviza as bordas (antisserrilhado 4x; abre a janela mais devagar sem placa de vídeo)
          --culture NOME       cultura de números e moeda (padrão: pt-BR)
          --tap TECLA@QUADRO   aperta a tecla no quadro indicado, como o teclado (1 é o primeiro; repetível)
          --click NOME@QUADRO  clica no botão com este nome de objeto antes do quadro indicado (repetível)
          --anuncios MODO      anúncios para teste: normal, falha (nenhum carrega) ou lento (carregam devagar)
          --consentimento-sempre  mostra o formulário de consentimento a cada início
          --mostrar-anuncio TIPO  mostra um anúncio (interstitial ou recompensado) assim que carregar
          --menu NOME          abre um menu ao começar: pausa, configuracoes ou controles
          --qualidade N        começa no nível de qualidade N: 0 Baixa, 1 Média, 2 Alta (o nível não fica salvo)
          --atividade ID       começa a dirigir nesta atividade (com --autodrive o motorista automático a faz e, no fim,
                               mostra "atividade: ID concluída em S s, estrelas N")
          --rpm N              segura o motor do carro em N rotações por minuto (500 a 9000), para conferir o som
          --exportar-icone DIR grava o ícone do jogo (garagem.png e garagem.ico) nesta pasta e sai
          --help               mostra esta ajuda
        """;

    /// <summary>Parses the arguments; environment and home folder are passed in so the defaults can be checked.</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args, Func<string, string?> environment, string homeDirectory, string workingDirectory)
    {
        // Null stands for "not given", which lets the code after the loop tell a missing option
        // from one that was set. A repeated option overwrites its earlier value; only the taps and
        // clicks in inputs add up.
        string? dataDir = null;
        string? scene = null;
        int? frames = null;
        string? screenshot = null;
        float? fixedDt = null;
        bool noAudio = false;
        bool msaa = false;
        bool autodrive = false;
        string? place = null;
        bool autodriveDrift = false;
        bool benchRender = false;
        string culture = DefaultCulture;
        var inputs = new List<ScriptedInput>();
        string ads = "normal";
        bool consentEveryStart = false;
        string? showAd = null;
        string? play = null;
        string? menu = null;
        float? hour = null;
        int? quality = null;
        int? rpm = null;
        string? activity = null;
        string? iconFolder = null;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Both "--frames 5" and "--frames=5" are accepted. The split is at the first equals
            // sign, so "--play=a=b.ogg" keeps "a=b.ogg" as its value. At least one character must
            // follow the dashes: "--=x" is not split and ends up rejected as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Switches without a value end in continue, so they never reach the code below that
            // would take the next argument as theirs. A value attached with an equals sign, as in
            // "--msaa=1", is an error rather than being ignored.
            switch (name)
            {
                case "--help":
                case "-h":
                    // Help ends the parsing at once, so arguments after it are not checked, but a
                    // mistake before it has already been returned as an error.
                    return new ParsedCommandLine(null, true, null);
                case "--no-audio":
                    if (inlineValue is not null)
                        return Fail($"{name} não recebe valor");
                    noAudio = true;
                    continue;
                case "--msaa":
                    if (inlineValue is not null)
                        return Fail($"{name} não recebe valor");
                    msaa = true;
                    continue;
                case "--consentimento-sempre":
                    if (inlineValue is not null)
                        return Fail($"{name} não recebe valor");
                    consentEveryStart = true;
                    continue;
                case "--autodrive":
                    if (inlineValue is not null)
                        return Fail($"{name} não recebe valor");
                    autodrive = true;
                    continue;
                case "--autodrive-derrapagem":
                    if (inlineValue is not null)
                        return Fail($"{name} não recebe valor");
                    // The drift is a variant of the automatic driver, so this sets both flags and
                    // the user need not give --autodrive as well.
                    autodrive = true;
                    autodriveDrift = true;
                    continue;
                case "--bench-render":
                    if (inlineValue is not null)
                        return Fail($"{name} não recebe valor");
                    benchRender = true;
                    continue;
            }

            // Checked before a value is fetched, so a mistyped option is reported under its own
            // name instead of swallowing the next argument or complaining of a missing value. A
            // leading dash picks the wording: "-x" is an unknown option, "abc" an unexpected
            // argument.
            if (!TakesValue(name))
                return Fail(arg.StartsWith('-') ? $"opção desconhecida '{name}'" : $"argumento inesperado '{arg}'");

            string? value = inlineValue;
            if (value is null)
            {
                if (i + 1 >= args.Count)
                    return Fail($"{name} precisa de um valor");
                // Moving i forward keeps the loop from reading the value again as an option. The
                // argument is taken whatever it looks like, even when it starts with a dash.
                value = args[++i];
            }
            // Catches "--scene=" as well as an empty argument after the name, so the cases below
            // can count on at least one character.
            if (value.Length == 0)
                return Fail($"{name} precisa de um valor");

            switch (name)
            {
                case "--data-dir":
                    // A relative path is resolved against the working directory passed in, not the
                    // process's own: "saves" with "/work" becomes "/work/saves". An absolute path
                    // keeps its place. The other path options do the same.
                    dataDir = Path.GetFullPath(value, workingDirectory);
                    break;
                case "--scene":
                    scene = value;
                    break;
                case "--frames":
                    // NumberStyles.None allows digits only, so "+5", "-5", " 5" and "1.000" all
                    // fail, as does a number too large for an int.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"--frames precisa de um número inteiro a partir de 1, não '{value}'");
                    frames = n;
                    break;
                case "--screenshot":
                    screenshot = Path.GetFullPath(value, workingDirectory);
                    break;
                case "--fixed-dt":
                    // Written as !(dt > 0f) because "NaN" parses as a float and would slip through
                    // dt <= 0f. The invariant culture wants a point: "0.016" works and "0,016" is
                    // refused, whatever the game's own culture is.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        return Fail($"--fixed-dt precisa de segundos acima de 0 e até 1, não '{value}'");
                    fixedDt = dt;
                    break;
                case "--tap":
                case "--click":
                    // The last @ splits the value, so a name may contain one itself: "Loja@2@10"
                    // means "Loja@2" at frame 10. An index of -1 (no @) or 0 (no name) is refused,
                    // and nothing after the @ fails as a number.
                    int at = value.LastIndexOf('@');
                    if (at <= 0 || !int.TryParse(value.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                        return Fail($"{name} precisa de NOME@QUADRO com quadro a partir de 1, não '{value}'");
                    // Only the shape is checked here; whether a key or button of that name exists
                    // is not. Entries keep the order of the command line and are not sorted by
                    // frame.
                    inputs.Add(new ScriptedInput(name == "--tap" ? ScriptedInputKind.Tap : ScriptedInputKind.Click, value[..at], frame));
                    break;
                case "--anuncios":
                    if (value is not ("normal" or "falha" or "lento"))
                        return Fail($"--anuncios precisa de normal, falha ou lento, não '{value}'");
                    ads = value;
                    break;
                case "--mostrar-anuncio":
                    if (value is not ("interstitial" or "recompensado"))
                        return Fail($"--mostrar-anuncio precisa de interstitial ou recompensado, não '{value}'");
                    showAd = value;
                    break;
                case "--play":
                    play = Path.GetFullPath(value, workingDirectory);
                    break;
                case "--exportar-icone":
                    iconFolder = Path.GetFullPath(value, workingDirectory);
                    break;
                case "--menu":
                    if (value is not ("pausa" or "configuracoes" or "controles"))
                        return Fail($"--menu precisa de pausa, configuracoes ou controles, não '{value}'");
                    menu = value;
                    break;
                case "--lugar":
                    // The check asks GameCommands, but the message and the help text list the
                    // places by hand, so a new place has to be added to both.
                    if (!Garagem.GameCommands.IsTownPlace(value))
                        return Fail($"--lugar precisa de centro, orla, serra, porto ou residencial, não '{value}'");
                    place = value;
                    break;
                case "--hora":
                    // The negated comparison also turns away "NaN". The range is half open: 0 and
                    // 23.99 pass, 24 does not. Fractions are parts of an hour, so 7.5 is half past
                    // seven.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float h) || !(h >= 0f) || h >= 24f)
                        return Fail($"--hora precisa de uma hora de 0 a 24, não '{value}'");
                    hour = h;
                    break;
                case "--qualidade":
                    if (value is not ("0" or "1" or "2"))
                        return Fail($"--qualidade precisa de 0, 1 ou 2, não '{value}'");
                    // Subtracting the character '0' gives the digit's value, '2' becoming 2; this
                    // holds because the check above lets through just the three single digits.
                    quality = value[0] - '0';
                    break;
                case "--atividade":
                    if (value.Length == 0)
                        return Fail("--atividade precisa do nome de uma atividade");
                    activity = value;
                    break;
                case "--rpm":
                    // Both ends are accepted: 500 and 9000 pass, 499 and 9001 do not.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int r) || r < 500 || r > 9000)
                        return Fail($"--rpm precisa de um número inteiro de 500 a 9000, não '{value}'");
                    rpm = r;
                    break;
                case "--culture":
                    if (!IsKnownCulture(value))
                        return Fail($"cultura desconhecida '{value}'");
                    culture = value;
                    break;
            }
        }

        // A screenshot is taken of the last frame, so a run without a frame count needs one.
        // Waiting until the loop is done lets --frames come before or after --screenshot and still
        // win.
        if (screenshot is not null && frames is null)
            frames = 1;

        // The default data folder is worked out only when --data-dir is absent. An explicit
        // --scene wins over the scene an activity would choose; with neither, StartScene stays
        // null and the usual first scene is used.
        var options = new DesktopOptions
        {
            DataDirectory = dataDir ?? DefaultDataDirectory(environment, homeDirectory),
            StartScene = scene ?? (activity is null ? null : "JogoOficial"),
            Frames = frames,
            ScreenshotPath = screenshot,
            FixedFrameSeconds = fixedDt,
            NoAudio = noAudio,
            Msaa = msaa,
            AutoDrive = autodrive,
            Place = place,
            AutoDriveDrift = autodriveDrift,
            BenchRender = benchRender,
            Culture = culture,
            Inputs = inputs.Count == 0 ? Array.Empty<ScriptedInput>() : inputs.ToArray(),
            Ads = ads,
            ConsentEveryStart = consentEveryStart,
            ShowAd = showAd,
            PlayPath = play,
            OpenMenu = menu,
            Hour = hour,
            QualityLevel = quality,
            HoldRpm = rpm,
            Activity = activity,
            IconExportFolder = iconFolder,
        };
        return new ParsedCommandLine(options, false, null);
    }

    /// <summary>$XDG_DATA_HOME/garagem when that is an absolute path, else ~/.local/share/garagem.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment, string homeDirectory) =>
        DefaultDataDirectory(environment, homeDirectory, OperatingSystem.IsWindows());

    /// <summary>The data folder by the system's convention: %LOCALAPPDATA%\Garagem on Windows, the XDG one elsewhere.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment, string homeDirectory, bool windows) =>
        Garagem.Platform.Os.GameFolders.Data(environment, homeDirectory, windows);

    /// <summary>
    /// Has to match the cases of the second switch in Parse. A name missing here is rejected as
    /// unknown even if it has a case, and a name listed without a case would have its value read
    /// and silently dropped.
    /// </summary>
    private static bool TakesValue(string name) => name is "--data-dir" or "--scene" or "--frames" or "--screenshot" or "--fixed-dt" or "--culture"
        or "--tap" or "--click" or "--anuncios" or "--mostrar-anuncio" or "--play" or "--menu" or "--qualidade" or "--exportar-icone" or "--rpm" or "--atividade"
        or "--hora" or "--lugar";

    /// <summary>
    /// The lookup reports an unknown name by throwing; catching it here lets Parse answer with an
    /// ordinary error message.
    /// </summary>
    private static bool IsKnownCulture(string name)
    {
        try
        {
            // Predefined only: an ICU-less or made-up name would otherwise pass as a custom culture.
            CultureInfo.GetCultureInfo(name, predefinedOnly: true);
            return true;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Leaves the options null, so a caller must look at Error and ShowHelp before using them.
    /// </summary>
    private static ParsedCommandLine Fail(string message) => new(null, false, message);
}
