using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;

namespace Garagem.World;

/// <summary>
/// F12: the frame is saved as a PNG in the data folder's "fotos" folder, and a short notice names the file. The
/// notice sits on the menus' canvas, so it shows over every scene and counts down in real time, paused or not.
/// </summary>
public sealed class FotoDaTela : Script
{
    public const string Folder = "fotos";
    public const float NoticeSeconds = 3f;

    public Label? Aviso;

    /// <summary>What is shown and hidden with the notice (its plate); the label's own object when null.</summary>
    public SceneObject? Placa;

    private ScreenCapture? _capture;
    private float _left;

    /// <summary>Asks for a screenshot of the next drawn frame; the path it will have, or null while one is pending.</summary>
    public static string? Tirar(Host host)
    {
        var capture = host.GetSystem<ScreenCapture>();
        if (capture.Pending is not null)
            return null;
        string folder = Path.Combine(host.DataDirectory, Folder);
        string stem = "garagem-" + host.Time.GetLocalNow().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return capture.Request(path) ? path : null;
    }

    protected override void OnCreated()
    {
        _capture = Owner.Host.GetSystem<ScreenCapture>();
        _capture.Finished += OnFinished;
    }

    protected override void OnDestroyed()
    {
        if (_capture is not null)
            _capture.Finished -= OnFinished;
    }

    private void OnFinished(string path, string? error)
    {
        if (error is null)
        {
            Owner.Host.Log.Info("Foto salva: " + path);
            Show("Foto salva: " + Folder + "/" + Path.GetFileName(path));
        }
        else
        {
            Owner.Host.Log.Error($"Não foi possível salvar a foto {path}: {error}");
            Show("Não foi possível salvar a foto");
        }
    }

    private void Show(string text)
    {
        if (Aviso is null)
            return;
        Aviso.Text = text;
        (Placa ?? Aviso.Owner).SetActive(true);
        _left = NoticeSeconds;
    }

    protected override void OnFrame()
    {
        if (_left <= 0f || Aviso is null)
            return;
        _left -= Owner.Host.Clock.RealFrameSeconds;
        if (_left <= 0f)
            (Placa ?? Aviso.Owner).SetActive(false);
    }
}
