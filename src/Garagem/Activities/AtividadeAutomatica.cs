using System.Globalization;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.Activities;

/// <summary>
/// Runs one activity as soon as the driving scene has a car (--atividade ID), with the scripted driver if asked: the
/// traffic's driver on the player's car, given the activity's route once the run is on and told to stand still
/// otherwise. Keeps the line a check looks for: "atividade: ID concluída em S s, estrelas N".
/// </summary>
public sealed class AtividadeAutomatica : GameSystem
{
    private Atividades? _atividades;
    private bool _iniciada;
    private Traffic.MotoristaTrafego? _motorista;
    private ControleCarro? _carro;
    private DefinicaoAtividade? _rotaDe;

    /// <summary>The activity to run; set before the driving scene opens.</summary>
    public string? Id { get; set; }

    /// <summary>Whether the scripted driver takes the wheel (else the activity starts and the player drives).</summary>
    public bool Dirigir { get; set; }

    /// <summary>Seconds and stars of the finished run; null until then.</summary>
    public (float Segundos, int Estrelas)? Fim { get; private set; }

    /// <summary>Seconds after the finish at which the game closes (the card stays up meanwhile); null keeps it open.</summary>
    public float? SairDepois { get; set; }

    private float _depois;

    /// <summary>Told once the run has finished.</summary>
    public event Action? Concluida;

    public static AtividadeAutomatica Engage(Host host, string id, bool dirigir)
    {
        var run = host.GetSystem<AtividadeAutomatica>();
        run.Id = id;
        run.Dirigir = dirigir;
        return run;
    }

    public string Relatorio() => Fim is { } f
        ? string.Create(CultureInfo.InvariantCulture, $"atividade: {Id} concluída em {f.Segundos:F1} s, estrelas {f.Estrelas}")
        : $"atividade: {Id} não concluída";

    protected override void OnFrame(float frameSeconds)
    {
        Conduzir();
        if (Fim is not null && SairDepois is float wait)
        {
            _depois += frameSeconds;
            if (_depois >= wait)
            {
                SairDepois = null;
                Host.RequestQuit();
            }
        }
        if (Id is null || _iniciada)
            return;
        _atividades ??= Host.FindScript<Atividades>();
        if (_atividades is null || !_atividades.Enabled)
            return;
        var found = Host.FindWithTag(Scenes.DriveScene.PlayerTag);
        if (found.Length == 0 || found[0].GetComponent<ControleCarro>() is not { } car)
            return;
        if (AtividadesDaCidade.Instancia.Buscar(Id) is null && !HasActivity(_atividades, Id))
        {
            Host.Log.Error("atividade desconhecida: " + Id);
            _iniciada = true;
            return;
        }
        if (Dirigir)
        {
            if (found[0].GetComponent<MotoristaJogador>() is { } player)
                player.Enabled = false;
            var driver = found[0].AddComponent<Traffic.MotoristaTrafego>();
            driver.Sistema = Host.FindScript<Traffic.Trafego>()!;
            driver.Corpo = car.Corpo;
            driver.Parar = true;
            driver.DoJogador = true;
            car.Motorista = driver;
            _motorista = driver;
            _carro = car;
        }
        _atividades.Concluida += OnConcluida;
        _iniciada = _atividades.Iniciar(Id);
        if (!_iniciada)
            _atividades.Concluida -= OnConcluida;
    }

    // The route once the run is on (the car stands on its start line then); standing still before and after.
    private void Conduzir()
    {
        if (_motorista is not { IsDestroyed: false } m || _atividades is null)
            return;
        var def = _atividades.Atual;
        if (def is null || _atividades.Estado != EstadoAtividade.Correndo)
        {
            m.Parar = true;
            _rotaDe = null;
            return;
        }
        if (_rotaDe != def)
        {
            _rotaDe = def;
            var pos = m.Transform.Position;
            var f = m.Transform.Forward;
            var rumo = new System.Numerics.Vector2(f.X, f.Z);
            m.Seguir(RotaDeAtividade.Para(def, Town.TownPlan.Town, new System.Numerics.Vector2(pos.X, pos.Z),
                rumo.LengthSquared() > 1e-6f ? System.Numerics.Vector2.Normalize(rumo) : System.Numerics.Vector2.UnitY));
            // A drift is held on the throttle and the wheel: the stability help would straighten it.
            _carro!.Assistencias = def.Tipo != TipoAtividade.Drift;
        }
        m.Parar = false;
    }

    private void OnConcluida(DefinicaoAtividade def, ResultadoAtividade r)
    {
        if (def.Id != Id || Fim is not null)
            return;
        Fim = (_atividades!.Tempo, r.Estrelas);
        Concluida?.Invoke();
    }

    private static bool HasActivity(Atividades a, string id)
    {
        var defs = a.Mapa.Atividades;
        for (int i = 0; i < defs.Count; i++)
        {
            if (defs[i].Id == id)
                return true;
        }
        return false;
    }
}
