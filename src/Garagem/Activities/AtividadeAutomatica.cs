using System.Globalization;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.Activities;

/// <summary>
/// Runs one activity with the scripted driver as soon as the driving scene has a car (--atividade ID), and
/// keeps the line a check looks for: "atividade: ID concluída em S s, estrelas N".
/// </summary>
public sealed class AtividadeAutomatica : GameSystem
{
    private Atividades? _atividades;
    private bool _iniciada;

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
            var driver = found[0].AddComponent<MotoristaDeAtividade>();
            driver.Atividades = _atividades;
            car.Motorista = driver;
        }
        _atividades.Concluida += OnConcluida;
        _iniciada = _atividades.Iniciar(Id);
        if (!_iniciada)
            _atividades.Concluida -= OnConcluida;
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
