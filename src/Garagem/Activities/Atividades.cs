/*
 * Runs the driving scene's activities as a small state machine that OnFrame advances once a frame.
 * While idle it looks for a marker under the car. Iniciar then resets the run's state and goes
 * through a countdown, or straight to running for a sound meet. A running activity is judged by
 * the branch for its type, which ends it through Terminar, with a result, card and event, or
 * through Abandonar, with none. Both go through Parar, which returns to idle and clears _atual, so
 * code after them in the frame must not use the run. Colocar must have built the scene pieces
 * before a run starts.
 */
using System.Globalization;
using System.Numerics;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;

namespace Garagem.Activities;

/// <summary>Where a run of an activity stands.</summary>
public enum EstadoAtividade
{
    Livre,
    /// <summary>
    /// The car is put back on the start line in every frame of this state, and the run's clock
    /// stays at zero.
    /// </summary>
    Contagem,
    Correndo,
}

/// <summary>
/// The activities of the driving scene: a marker for each on the map (driving into it starts it), the 3-2-1 start,
/// the HUD line, the run's rules, abandoning from the pause menu and the result card. The placement comes from an
/// <see cref="IMapaDeAtividades"/>; the rules from the pure scoring classes beside it; records and pay from
/// <see cref="RecordesDeAtividades"/>. Idle, a frame only measures the car's distance to the markers.
/// </summary>
public sealed class Atividades : Script
{
    /// <summary>
    /// Serves twice: as the distance at which a marker starts its activity, and as how close to the
    /// spot the car must stay for the sound meet to measure.
    /// </summary>
    public const float RaioMarcador = 3.5f;
    public const float RaioPonto = 9f;
    public const float SegundosContagem = 3f;
    public const float SegundosCartao = 8f;

    /// <summary>
    /// Must be in place before Colocar, which makes the markers from it; later code pairs markers
    /// and definitions by index.
    /// </summary>
    public IMapaDeAtividades Mapa = AtividadesDaCidade.Instancia;
    public bool SegundoCatalogo;
    public string TagCarro = Scenes.DriveScene.PlayerTag;

    /// <summary>
    /// The HUD and card objects have to be assigned before the first frame, because OnFirstFrame
    /// hides them without a null check.
    /// </summary>
    public SceneObject PainelHud = null!;
    public Label LinhaHud = null!;
    public Label TextoContagem = null!;
    public SceneObject Cartao = null!;
    public Label CartaoTitulo = null!;
    public Label CartaoResultado = null!;
    public Label CartaoMelhor = null!;
    public Label CartaoPremio = null!;
    public Image[] CartaoEstrelas = Array.Empty<Image>();

    /// <summary>The sound meet's level that reads as 0 dB of full scale (a full-scale sine at the fixed listening point).</summary>
    public const float DecibeisFundoDeEscala = 100f;

    /// <summary>The car's music source the sound meet listens to; found by name when left empty.</summary>
    public Platform.Audio.AudioSource? Musica;

    private readonly PontuacaoDrift _drift = new();
    private readonly Fantasma _gravando = new();
    /// <summary>
    /// Rebuilt with the car by AcharCarro; null when the car has no ControleCarro, and then no
    /// ghost samples are recorded.
    /// </summary>
    private Replay.CarParts? _partes;
    private readonly List<MarcadorMapa> _marcadores = new();
    private SceneObject? _carro;
    private Rigidbody? _corpo;
    private ControleCarro? _controle;
    private SceneObject _arco = null!, _vaga = null!, _fantasma = null!;
    private DefinicaoAtividade? _atual;
    private Percurso? _percurso;
    private Fantasma? _melhorFantasma;
    /// <summary>
    /// Id of the activity that last ended. ProcurarMarcador skips it while the car is still on its
    /// marker; otherwise a run ending there would start again on the next frame.
    /// </summary>
    private string? _bloqueado;
    /// <summary>
    /// _contagem has two uses: the seconds left before the start, then the seconds the start word
    /// stays on screen. _somaVolume holds decibels multiplied by seconds, so dividing it by _medido
    /// gives the average over time.
    /// </summary>
    private float _t, _contagem, _cartao, _proximaAmostra, _medido, _somaVolume;
    private bool _entrouNaZona;
    /// <summary>
    /// Key of the HUD line last written. int.MinValue matches no key AtualizarHud builds in normal
    /// play, so a new run writes its line at once.
    /// </summary>
    private int _ultimoTexto = int.MinValue;
    private readonly char[] _linha = new char[160];
    /// <summary>
    /// Used as a flag: 0 until the prize for all the coins has been handed out, then 1.
    /// </summary>
    private int _moedasPagas;
    private World.TotalDeMoedas? _moedas;
    private Audio.Abafador? _abafador;

    public EstadoAtividade Estado { get; private set; }

    /// <summary>
    /// Set by Iniciar and cleared by Parar together with Estado, so it is null exactly while the
    /// state is Livre.
    /// </summary>
    public DefinicaoAtividade? Atual => _atual;

    /// <summary>Seconds since the start signal.</summary>
    public float Tempo => _t;

    public PontuacaoDrift Drift => _drift;

    public Percurso? Percurso => _percurso;

    public bool EmCurso => Estado != EstadoAtividade.Livre;

    /// <summary>The ghost of the best run shown in this time trial (null when none).</summary>
    public Fantasma? FantasmaAtual => _melhorFantasma;

    /// <summary>Where the ghost car is drawn now.</summary>
    public SceneObject ObjetoFantasma => _fantasma;

    /// <summary>The last finished run (its id and what it came to).</summary>
    public (string Id, ResultadoAtividade Resultado)? Ultimo { get; private set; }

    /// <summary>Told when a run ends with a result.</summary>
    public event Action<DefinicaoAtividade, ResultadoAtividade>? Concluida;

    /// <summary>Puts the markers, the camera poles and the run's pieces in the scene; called while the scene is built, so the minimap finds the markers at its first frame.</summary>
    public void Colocar()
    {
        // The scene builder and OnFirstFrame both call this, so the second call must not add the
        // markers and pieces again.
        if (_marcadores.Count > 0)
            return;
        var host = Owner.Host;
        var defs = Mapa.Atividades;
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            var m = PecasDeAtividade.Marcador(host, d.Tipo, d.Marcador);
            var map = m.AddComponent<MarcadorMapa>();
            map.Estrelas = host.GetSystem<RecordesDeAtividades>().Get(d.Id).Estrelas;
            map.Tipo = d.Tipo switch
            {
                TipoAtividade.ContraRelogio => TipoMarcador.ContraRelogio,
                TipoAtividade.Drift => TipoMarcador.Drift,
                TipoAtividade.Radar => TipoMarcador.Radar,
                TipoAtividade.Estacionar => TipoMarcador.Estacionar,
                _ => TipoMarcador.EncontroDeSom,
            };
            // Added in the order of Mapa.Atividades, one for one; Terminar relies on equal indexes
            // to find the marker whose stars it raises.
            _marcadores.Add(map);
            // The pole stands 7 units to the side of the measuring point, at right angles to the
            // heading, which keeps it off the line the car drives along.
            if (d.Tipo == TipoAtividade.Radar)
                PecasDeAtividade.Poste(host, d.Pontos[0] + Lado(d.Rumo) * 7f);
        }
        _arco = PecasDeAtividade.Arco(host);
        _vaga = PecasDeAtividade.Vaga(host);
        _fantasma = PecasDeAtividade.CarroFantasma(host);
        // The arch, the parking bay and the ghost are made once and reused by later runs; they
        // stay hidden until MostrarPecas places the ones a run needs.
        _arco.SetActive(false);
        _vaga.SetActive(false);
        _fantasma.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        // Does nothing if the scene builder has already called it; otherwise the pieces are made
        // here, before any frame can start a run.
        Colocar();
        PainelHud.SetActive(false);
        TextoContagem.Owner.SetActive(false);
        Cartao.SetActive(false);
        _moedas = Owner.Host.FindScript<World.TotalDeMoedas>();
    }

    /// <summary>Starts an activity by id at its start line (the command line, the tests, a marker); false when there is none or no car.</summary>
    public bool Iniciar(string id)
    {
        var defs = Mapa.Atividades;
        for (int i = 0; i < defs.Count; i++)
        {
            if (defs[i].Id == id)
                return Iniciar(defs[i]);
        }
        return false;
    }

    /// <summary>
    /// Resets everything a run accumulates and then shows its pieces. Without a car it returns
    /// false before touching any state. _atual has to be set first, because ColocarNaLargada and
    /// MostrarPecas read it. Called during another run, it replaces that run without a result or an
    /// event.
    /// </summary>
    public bool Iniciar(DefinicaoAtividade def)
    {
        if (!AcharCarro())
            return false;
        _atual = def;
        _t = 0f;
        _drift.Reiniciar();
        _entrouNaZona = false;
        _medido = 0f;
        _somaVolume = 0f;
        if (def.Tipo == TipoAtividade.ContraRelogio)
            _gravando.Limpar(_partes?.Panels.Length ?? 0, def.Duracao);
        // Zero makes the first running frame of a time trial record a sample, so the ghost begins
        // near the start signal.
        _proximaAmostra = 0f;
        _percurso = def.Tipo is TipoAtividade.ContraRelogio ? new Percurso(def.Pontos, RaioPonto) : null;
        _melhorFantasma = def.Tipo == TipoAtividade.ContraRelogio ? Owner.Host.GetSystem<RecordesDeAtividades>().Get(def.Id).Fantasma : null;
        Cartao.SetActive(false);
        _ultimoTexto = int.MinValue;
        PainelHud.SetActive(true);
        if (def.Tipo == TipoAtividade.EncontroDeSom)
        {
            // Parked on the spot already: no start line, the measuring starts once the car stands there.
            Estado = EstadoAtividade.Correndo;
        }
        else
        {
            // Moves the car at once rather than waiting for the first countdown frame, which would
            // leave it on the marker for a moment.
            ColocarNaLargada();
            Estado = EstadoAtividade.Contagem;
            _contagem = SegundosContagem;
            TextoContagem.Owner.SetActive(true);
        }
        MostrarPecas();
        return true;
    }

    /// <summary>Ends the run without a result (the pause menu's "Abandonar atividade").</summary>
    public void Abandonar()
    {
        // With no run there is nothing to block, and the id blocked earlier must stay as it is.
        if (_atual is null)
            return;
        _bloqueado = _atual.Id;
        Parar();
    }

    public void FecharCartao() => Cartao.SetActive(false);

    protected override void OnFrame()
    {
        float dt = Clock.DeltaSeconds;
        if (Cartao.ActiveSelf)
        {
            // Counted before the state is looked at, so the card also closes on time when another
            // activity is not running; with the clock stopped, dt is zero and the card stays up.
            _cartao -= dt;
            if (_cartao <= 0f)
                Cartao.SetActive(false);
        }
        // Time standing still (pause, a replay, photo mode): a replayed car passing a marker starts nothing.
        if (dt <= 0f || !AcharCarro())
            return;
        var pos = _carro!.Transform.Position;
        var chao = new Vector2(pos.X, pos.Z);
        // Looked at in all states, so the last coin is rewarded even when it is picked up during a
        // run.
        VerMoedas();
        // The idle and countdown cases return, so everything below the switch runs only in
        // Correndo, where _atual is set.
        switch (Estado)
        {
            case EstadoAtividade.Livre:
                ProcurarMarcador(chao);
                return;
            case EstadoAtividade.Contagem:
                _contagem -= dt;
                // Repeated in each countdown frame so that throttle, gravity or a slope can't move
                // the car before the start.
                ColocarNaLargada();
                if (_contagem <= 0f)
                {
                    Estado = EstadoAtividade.Correndo;
                    // The state is already Correndo; this only keeps the start word up for 0.8 s,
                    // counted down by the block after the switch.
                    _contagem = 0.8f;
                    TextoContagem.Text = "Já!";
                }
                else
                {
                    // Shows the seconds left rounded up: 2.4 gives 3, 2.0 gives 2, and 1.0 or less
                    // gives 1.
                    TextoContagem.Text = _contagem > 2f ? "3" : _contagem > 1f ? "2" : "1";
                }
                AtualizarHud();
                return;
        }
        if (_contagem > 0f)
        {
            _contagem -= dt;
            if (_contagem <= 0f)
                TextoContagem.Owner.SetActive(false);
        }
        // Advanced before the rules run, so the frame that meets the finishing condition counts in
        // the result.
        _t += dt;
        var def = _atual!;
        switch (def.Tipo)
        {
            case TipoAtividade.ContraRelogio:
                Gravar();
                // When the step reports a change, the pieces are placed again, which moves the
                // arch to the next point or hides it after the last one.
                if (_percurso!.Passo(chao))
                    MostrarPecas();
                if (_melhorFantasma is { } g)
                {
                    // The ghost is placed by the same clock as the run, so it shows where the best
                    // run was after the same number of seconds.
                    var (p, rotacao) = g.Em(_t);
                    _fantasma.Transform.Position = p;
                    _fantasma.Transform.Rotation = rotacao;
                }
                if (_percurso.Concluido)
                {
                    Terminar(MathF.Round(_t, 2));
                    return;
                }
                break;
            case TipoAtividade.Drift:
                // Zona holds the minimum corner in X and Y and the maximum corner in Z and W. The
                // ground vector's Y is the world's Z, and a car exactly on the border counts as
                // outside.
                bool dentro = chao.X > def.Zona.X && chao.X < def.Zona.Z && chao.Y > def.Zona.Y && chao.Y < def.Zona.W;
                if (dentro)
                {
                    _entrouNaZona = true;
                    var (angulo, kmh) = Deslize();
                    _drift.Passo(dt, angulo, kmh);
                }
                else if (_entrouNaZona)
                {
                    Terminar(MathF.Round(_drift.Pontos));
                    return;
                }
                break;
            case TipoAtividade.Radar:
                // The last position is worked out from the velocity instead of being stored. At 30
                // m/s and a 0.02 s frame it lies 0.6 m back, so a fast car can't jump over the
                // line between two frames.
                var antes = chao - Vel2() * dt;
                if (Radar.Cruzou(antes, chao, def.Pontos[0], Direcao(def.Rumo), 6f))
                {
                    Terminar(MathF.Round(MathF.Abs(_controle!.VelocidadeKmh)));
                    return;
                }
                break;
            case TipoAtividade.Estacionar:
                // The car must be both almost still and inside the bay; driving across it doesn't
                // count. The result is the time taken, to a tenth of a second.
                if (MathF.Abs(_controle!.VelocidadeKmh) < Estacionamento.VelocidadeParado &&
                    Estacionamento.Dentro(chao, Rumo(), def.Pontos[0], def.Rumo))
                {
                    Terminar(MathF.Round(_t, 1));
                    return;
                }
                break;
            case TipoAtividade.EncontroDeSom:
                Musica ??= Owner.Host.Find(Scenes.DriveMusic.SourceName)?.GetComponent<Platform.Audio.AudioSource>();
                float nivel = Musica?.TakeLevel() ?? 0f;
                // The meet hears the system itself: the muffle's quieter volume is taken back out.
                _abafador ??= Owner.Host.FindScript<Audio.Abafador>();
                // Scales the level by the ratio of the two volumes: with 0.25 and 1 it is
                // multiplied by 4. The test for a positive Volume1 keeps the division away from
                // zero.
                if (_abafador is { Io: false, Volume1: > 0f } ab)
                    nivel *= ab.Volume2 / ab.Volume1;
                bool parado = Vector2.Distance(chao, def.Pontos[0]) < RaioMarcador && MathF.Abs(_controle!.VelocidadeKmh) < 1f;
                if (!parado)
                {
                    // The ten seconds start again once the car stands on the spot.
                    _medido = 0f;
                    _somaVolume = 0f;
                    _t = 0f;
                }
                else
                {
                    _medido += dt;
                    // Each frame's decibels are weighted by its length, so the frame rate doesn't
                    // sway the average: 5 s at 80 dB and 5 s at 90 dB give 85.
                    _somaVolume += Decibeis(nivel) * dt;
                    if (_medido >= def.Duracao)
                    {
                        Terminar(MathF.Round(_somaVolume / _medido, 1));
                        return;
                    }
                }
                if (_t > 60f)
                {
                    Abandonar();
                    return;
                }
                break;
        }
        // The sound meet is left out because its Duracao is the length of the measurement, not a
        // time limit. For a drift, running out of time is a valid end and the points count; the
        // other types end without a result.
        if (def.Tipo != TipoAtividade.EncontroDeSom && _t > def.Duracao)
        {
            if (def.Tipo == TipoAtividade.Drift)
                Terminar(MathF.Round(_drift.Pontos));
            else
                Abandonar();
            return;
        }
        AtualizarHud();
    }

    private void ProcurarMarcador(Vector2 chao)
    {
        var defs = Mapa.Atividades;
        bool perto = false;
        for (int i = 0; i < defs.Count; i++)
        {
            // Compares squared distances, which saves a square root per marker: a radius of 3.5
            // becomes 12.25.
            if (Vector2.DistanceSquared(chao, defs[i].Marcador) > RaioMarcador * RaioMarcador)
                continue;
            if (defs[i].Id == _bloqueado)
            {
                // Remembers that the car is still on the blocked marker, while the loop goes on in
                // case another marker is in range too.
                perto = true;
                continue;
            }
            Iniciar(defs[i]);
            return;
        }
        // A marker starts again only once the car has left it.
        if (!perto)
            _bloqueado = null;
    }

    private void VerMoedas()
    {
        // Stops when the scene has no coins, when some are still missing, or when the prize was
        // already given.
        if (_moedas is null || _moedas.Total == 0 || _moedas.Pegas < _moedas.Total || _moedasPagas > 0)
            return;
        _moedasPagas = 1;
        float premio = Owner.Host.GetSystem<RecordesDeAtividades>().TodasAsMoedas(SegundoCatalogo);
        MostrarCartao("Caça às moedas", string.Create(CultureInfo.CurrentCulture, $"Todas as {_moedas.Total} moedas!"), "", premio, 1);
    }

    /// <summary>
    /// Stores the result, updates the marker, stops the run and shows the card, in that order. The
    /// definition is kept in a local because Parar clears _atual. The event comes last, so a
    /// listener finds the state idle and may start another run; Tempo still holds the finished
    /// run's time, which AtividadeAutomatica reads.
    /// </summary>
    private void Terminar(float resultado)
    {
        var def = _atual!;
        var r = Owner.Host.GetSystem<RecordesDeAtividades>().Concluir(def, resultado,
            def.Tipo == TipoAtividade.ContraRelogio ? _gravando : null, SegundoCatalogo);
        _bloqueado = def.Id;
        Ultimo = (def.Id, r);
        for (int i = 0; i < Mapa.Atividades.Count && i < _marcadores.Count; i++)
        {
            // Keeps the higher number, so a worse run never takes stars off the map.
            if (Mapa.Atividades[i] == def)
                _marcadores[i].Estrelas = Math.Max(_marcadores[i].Estrelas, r.Estrelas);
        }
        Parar();
        string melhor = r.NovoRecorde ? "Novo recorde!" : "Recorde: " + Formatar(def, r.Melhor);
        MostrarCartao(def.Nome, Formatar(def, resultado), melhor, r.Premio, r.Estrelas);
        Owner.Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"atividade: {def.Id} concluída em {_t:F1} s, estrelas {r.Estrelas}"));
        Concluida?.Invoke(def, r);
    }

    private void MostrarCartao(string titulo, string resultado, string melhor, float premio, int estrelas)
    {
        CartaoTitulo.Text = titulo;
        CartaoResultado.Text = resultado;
        CartaoMelhor.Text = melhor;
        // A prize takes the line; with none, zero stars gives the hint to try again, and one or
        // more stars leaves it empty.
        CartaoPremio.Text = premio > 0f ? string.Format(CultureInfo.CurrentCulture, "+ {0:C0}", premio) : estrelas == 0 ? "Sem estrelas: tente de novo" : "";
        for (int i = 0; i < CartaoEstrelas.Length; i++)
            CartaoEstrelas[i].Texture = i < estrelas ? PainelDeAtividades.EstrelaCheia : PainelDeAtividades.EstrelaVazia;
        _cartao = SegundosCartao;
        Cartao.SetActive(true);
    }

    /// <summary>
    /// Shared end of finished and abandoned runs. It leaves _t alone on purpose of its callers'
    /// use: Terminar logs it afterwards and listeners read it through Tempo.
    /// </summary>
    private void Parar()
    {
        Estado = EstadoAtividade.Livre;
        _atual = null;
        _percurso = null;
        _melhorFantasma = null;
        PainelHud.SetActive(false);
        TextoContagem.Owner.SetActive(false);
        _arco.SetActive(false);
        _vaga.SetActive(false);
        _fantasma.SetActive(false);
    }

    private void MostrarPecas()
    {
        var def = _atual!;
        _arco.SetActive(false);
        _vaga.SetActive(def.Tipo == TipoAtividade.Estacionar);
        // A record without samples has no position to show, so its ghost stays hidden.
        _fantasma.SetActive(_melhorFantasma is { Quantidade: > 0 });
        if (def.Tipo == TipoAtividade.Estacionar)
        {
            var p = def.Pontos[0];
            _vaga.Transform.Position = new Vector3(p.X, 0f, p.Y);
            _vaga.Transform.Rotation = Rotations.Euler(0f, def.Rumo, 0f);
        }
        Vector2 alvo, de;
        if (_percurso is { Concluido: false } pc)
        {
            alvo = pc.Proximo;
            // The arch faces along the leg that leads to it: from the start line for the first
            // point, from the point before it for later ones.
            de = pc.Feitos == 0 ? def.Largada : def.Pontos[pc.Feitos - 1];
        }
        else if (def.Tipo == TipoAtividade.Radar)
        {
            alvo = def.Pontos[0];
            de = def.Largada;
        }
        else
        {
            // Drift, parking, the sound meet and a completed course have no next point, so the
            // arch stays hidden.
            return;
        }
        _arco.SetActive(true);
        _arco.Transform.Position = new Vector3(alvo.X, 0f, alvo.Y);
        var dir = alvo - de;
        // Two equal points give no direction, and normalizing a zero vector would yield NaN; the
        // heading falls back to 0.
        _arco.Transform.Rotation = Rotations.Euler(0f, dir.LengthSquared() > 0f ? Angulos.Rumo(Vector2.Normalize(dir)) : 0f, 0f);
    }

    private void AtualizarHud()
    {
        var def = _atual!;
        int chave;
        switch (def.Tipo)
        {
            case TipoAtividade.ContraRelogio:
                // Packs the shown values into one number: 12.3 s, 4 points and a missed one give
                // 123 * 64 + 8 + 1 = 7881. The lower part has room for up to 31 points done; with
                // more, two different lines could share a key.
                chave = (int)(_t * 10f) * 64 + _percurso!.Feitos * 2 + (_percurso.Perdido ? 1 : 0);
                break;
            case TipoAtividade.Drift:
                // The combo takes the lowest three bits, so keys are distinct only while it stays
                // below 8.
                chave = (int)_drift.Pontos * 8 + _drift.Combo;
                break;
            case TipoAtividade.EncontroDeSom:
                chave = (int)(_medido * 10f);
                break;
            default:
                // Leaves 512 values for the speed, so the key changes with each tenth of a second
                // and each whole km/h.
                chave = (int)(_t * 10f) * 512 + (int)MathF.Abs(_controle!.VelocidadeKmh);
                break;
        }
        // One fixed key for the whole countdown: the line is written once, then again when the run
        // starts, as the keys of a run are not negative.
        if (Estado == EstadoAtividade.Contagem)
            chave = -1;
        if (chave == _ultimoTexto)
            return;
        _ultimoTexto = chave;
        // Text only when what it shows changed (a tenth of a second, a checkpoint, a point), written into the label's
        // own buffer: no string is made during a run.
        var w = new Escrita(_linha, CultureInfo.CurrentCulture);
        w.Texto(def.Nome);
        switch (def.Tipo)
        {
            case TipoAtividade.ContraRelogio:
                w.Texto(" · ");
                w.Numero(_t, "F1");
                w.Texto(" s · ponto ");
                w.Numero(_percurso!.Feitos, "D");
                w.Texto("/");
                w.Numero(_percurso.Total, "D");
                if (_percurso.Perdido)
                    w.Texto(" · ponto perdido!");
                break;
            case TipoAtividade.Drift:
                w.Texto(" · ");
                w.Numero(_drift.Pontos, "F0");
                w.Texto(" pts · combo x");
                w.Numero(_drift.Combo, "D");
                w.Texto(" · ");
                w.Numero(MathF.Max(0f, def.Duracao - _t), "F0");
                w.Texto(" s");
                break;
            case TipoAtividade.Radar:
                w.Texto(" · ");
                w.Numero(MathF.Abs(_controle!.VelocidadeKmh), "F0");
                w.Texto(" km/h");
                break;
            case TipoAtividade.Estacionar:
                w.Texto(" · ");
                w.Numero(_t, "F1");
                w.Texto(" s · pare dentro da vaga");
                break;
            default:
                if (_medido > 0f)
                {
                    w.Texto(" · medindo ");
                    w.Numero(_medido, "F0");
                    w.Texto("/");
                    w.Numero(def.Duracao, "F0");
                    w.Texto(" s");
                }
                else
                    w.Texto(" · estacione no marcador com a música ligada");
                break;
        }
        // The span points into _linha, which the next rewrite overwrites.
        LinhaHud.SetText(w.Feito);
    }

    // Writes a line into a buffer through the numbers' own span formatting (the interpolated writer boxes floats).
    private ref struct Escrita(Span<char> buffer, IFormatProvider cultura)
    {
        private readonly Span<char> _b = buffer;
        private int _n;

        public readonly ReadOnlySpan<char> Feito => _b[.._n];

        public void Texto(ReadOnlySpan<char> s)
        {
            // Text that doesn't fit is cut instead of throwing: with 158 of 160 characters used,
            // only two more are copied. _n therefore never passes the end of the buffer.
            int k = Math.Min(s.Length, _b.Length - _n);
            s[..k].CopyTo(_b[_n..]);
            _n += k;
        }

        public void Numero<T>(T valor, ReadOnlySpan<char> formato) where T : ISpanFormattable
        {
            // A number that doesn't fit is left out whole, because _n only moves on when the
            // formatting succeeds.
            if (valor.TryFormat(_b[_n..], out int k, formato, cultura))
                _n += k;
        }
    }

    /// <summary>The meet's reading of an RMS level (0..1 of full scale); silence reads 0.</summary>
    public static float Decibeis(float rms) => rms > 1e-5f ? MathF.Max(0f, 20f * MathF.Log10(rms * MathF.Sqrt(2f)) + DecibeisFundoDeEscala) : 0f;

    /// <summary>
    /// NaN stands for no value and shows as a dash; the unit otherwise follows from the activity's
    /// type.
    /// </summary>
    private static string Formatar(DefinicaoAtividade def, float valor) =>
        float.IsNaN(valor) ? "—" : def.Tipo switch
        {
            TipoAtividade.ContraRelogio or TipoAtividade.Estacionar => string.Format(CultureInfo.CurrentCulture, "{0:F1} s", valor),
            TipoAtividade.Drift => string.Format(CultureInfo.CurrentCulture, "{0:N0} pts", valor),
            TipoAtividade.Radar => string.Format(CultureInfo.CurrentCulture, "{0:F0} km/h", valor),
            _ => string.Format(CultureInfo.CurrentCulture, "{0:F1} dB", valor),
        };

    /// <summary>The result as the card and the records screen show it.</summary>
    public static string FormatarResultado(DefinicaoAtividade def, float valor) => Formatar(def, valor);

    // At the replay's rate, timed from the start signal; after a long frame the next sample is one interval on.
    private void Gravar()
    {
        if (_partes is null || _t < _proximaAmostra)
            return;
        _gravando.Gravar(_t, _partes);
        // If the interval were 0.1 s and a sample due at 1.00 were taken at 1.02, the next would
        // be due at 1.10, so small delays don't add up. Taken at 1.25 instead, it would be due at
        // 1.35, which avoids a burst of late samples.
        _proximaAmostra = _t - _proximaAmostra > Fantasma.Intervalo ? _t + Fantasma.Intervalo : _proximaAmostra + Fantasma.Intervalo;
    }

    private void ColocarNaLargada()
    {
        var def = _atual!;
        var at = new Vector3(def.Largada.X, 0.3f, def.Largada.Y);
        var rot = Rotations.Euler(0f, def.RumoLargada, 0f);
        // A car with a rigid body is moved through the physics, so that the simulation and the
        // transform agree; the transform is written directly only when there is no body.
        if (_corpo is not null)
            _corpo.Teleport(at, rot);
        else
        {
            _carro!.Transform.Position = at;
            _carro.Transform.Rotation = rot;
        }
    }

    /// <summary>
    /// Finds the car by its tag and keeps it until it is destroyed. Body, control and parts are
    /// looked up again together with it, so they belong to the same car.
    /// </summary>
    private bool AcharCarro()
    {
        if (_carro is { IsDestroyed: false })
            return true;
        _carro = null;
        var found = Owner.Host.FindWithTag(TagCarro);
        if (found.Length == 0)
            return false;
        _carro = found[0];
        _corpo = _carro.GetComponent<Rigidbody>();
        _controle = _carro.GetComponent<ControleCarro>();
        _partes = _controle is null ? null : new Replay.CarParts(_controle);
        return _controle is not null;
    }

    private float Rumo()
    {
        // The car's forward axis is +Z; turned by its rotation and flattened to the ground, it
        // gives the heading without pitch or roll.
        var f = Vector3.Transform(Vector3.UnitZ, _carro!.Transform.Rotation);
        return Angulos.Rumo(new Vector2(f.X, f.Z));
    }

    private Vector2 Vel2()
    {
        var v = _corpo?.Velocity ?? Vector3.Zero;
        return new Vector2(v.X, v.Z);
    }

    /// <summary>Degrees between where the car points and where it goes, and its ground speed in km/h.</summary>
    private (float Angulo, float Kmh) Deslize()
    {
        var v = Vel2();
        float speed = v.Length();
        // Below 1 m/s the direction of travel is mostly noise, and at zero the division below
        // would give NaN, so the angle reads 0. The factor 3.6 turns m/s into km/h: 10 becomes 36.
        if (speed < 1f)
            return (0f, speed * 3.6f);
        return (Angulos.Diferenca(Angulos.Rumo(v / speed), Rumo()), speed * 3.6f);
    }

    private static Vector2 Direcao(float rumoGraus)
    {
        // Heading 0 points along +Z and 90 along +X, so sine gives X and cosine gives the ground
        // vector's Y.
        float r = rumoGraus * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    private static Vector2 Lado(float rumoGraus)
    {
        var d = Direcao(rumoGraus);
        // Turns the direction by a quarter: heading 0, which is (0, 1), gives (1, 0).
        return new Vector2(d.Y, -d.X);
    }
}
