using Garagem.Platform;

namespace Garagem;

/// <summary>What the frontend's command line can ask of the game (smoke runs, screenshots), so the frontend knows no game script.</summary>
public static class GameCommands
{
    /// <summary>Opens a menu over the first scene: "pausa", "configuracoes" or "controles".</summary>
    public static void OpenMenu(Host host, string menu)
    {
        var menus = host.FindScript<World.MenuDePausa>();
        if (menu == "pausa")
            menus?.Pausar();
        else if (menu == "configuracoes")
            menus?.AbrirConfiguracoes();
        else
            menus?.AbrirControles();
    }

    /// <summary>Sets the driving scene's time of day (a smoke run's --hora).</summary>
    public static void SetHour(Host host, float hour) => host.GetSystem<World.TempoDoDia>().Hora = hour;

    /// <summary>Looks the render benchmark compares, interleaved: the dusk the scene had before the day passed, and the new night and dusk.</summary>
    public static readonly string[] TimeOfDayLooks = { "anoitecer-anterior", "noite", "anoitecer" };


    /// <summary>Puts the driving scene in one of <see cref="TimeOfDayLooks"/>; false outside it.</summary>
    public static bool ShowLook(Host host, string look)
    {
        var toggle = host.FindScript<Scenes.DuskToggle>();
        if (toggle is null)
            return false;
        if (look == "anoitecer-anterior")
        {
            // The dusk of the day/dusk switch the scene had before (its fixed sun, sky and ambient): the cost to match.
            toggle.Enabled = false;
            host.Render.Ambient = Scenes.DuskToggle.DuskAmbient;
            host.Render.FogColor = Scenes.DuskToggle.DuskSky;
            host.Render.Exposure = Scenes.DuskToggle.DuskExposure;
            toggle.Camera.Background = Scenes.DuskToggle.DuskSky;
            toggle.Sun.Color = Scenes.DuskToggle.DuskSunColour;
            toggle.Sun.Intensity = Scenes.DuskToggle.DuskSunIntensity;
            toggle.Sun.Transform.Rotation = Rotations.Euler(50f, -35f, 0f);
            foreach (var l in toggle.StreetLights)
                l.Enabled = true;
            return true;
        }
        toggle.Enabled = true;
        host.GetSystem<World.TempoDoDia>().Hora = look == "noite" ? 0f : World.TempoDoDia.Anoitecer;
        toggle.Apply();
        return true;
    }

    /// <summary>Shows a full-screen ad ("interstitial" or "recompensado") through the game's own manager once it has one; true once shown.</summary>
    public static bool ShowAdWhenLoaded(Host host, string kind)
    {
        var manager = host.FindScript<Ads.AdManager>();
        if (manager is null)
            return false;
        if (kind == "recompensado")
        {
            if (!manager.IsRewardedAdReady())
                return false;
            manager.ShowRewarded();
            return true;
        }
        if (manager.InterstitialAd is not { CanShow: true })
            return false;
        manager.ShowInterstitial();
        return true;
    }

    /// <summary>Whether the town has a place of that name (see <see cref="Town.LugaresDaCidade"/>).</summary>
    public static bool IsTownPlace(string name) => Town.LugaresDaCidade.IsKnown(name);

    /// <summary>The player's car, when it appears, is set down at the named town place.</summary>
    public static void PlaceCarAt(Host host, string name) => Town.LugaresDaCidade.Engage(host, name);

    /// <summary>Autodrive takes the wheel of the player's car whenever one appears (see <see cref="Driving.AutoDrive"/>).</summary>
    public static void EngageAutoDrive(Host host, bool drift = false) => Driving.AutoDrive.Engage(host, drift);

    /// <summary>The autodrive's distance line.</summary>
    public static string AutoDriveReport(Host host) => Driving.AutoDrive.Report(host);

    /// <summary>
    /// Starts an activity once the driving scene has a car; with <paramref name="autodrive"/> the scripted driver runs it,
    /// and with <paramref name="quitWhenDone"/> the game closes a few seconds after its result card shows.
    /// </summary>
    public static void StartActivity(Host host, string id, bool autodrive, bool quitWhenDone)
    {
        var run = Activities.AtividadeAutomatica.Engage(host, id, autodrive);
        run.SairDepois = quitWhenDone && autodrive ? 4f : null;
    }

    /// <summary>The activity's line: "atividade: ID concluída em S s, estrelas N".</summary>
    public static string ActivityReport(Host host) => host.GetSystem<Activities.AtividadeAutomatica>().Relatorio();
}
