namespace Garagem.Desktop.Ads;

/// <summary>The buttons and toggles of the ad and consent overlays.</summary>
public enum OverlayControl
{
    None,

    /// <summary>"Fechar" on a full-screen ad.</summary>
    Close,

    /// <summary>"Sair" in the rewarded ad's question.</summary>
    Leave,

    /// <summary>"Continuar assistindo" in the rewarded ad's question.</summary>
    Stay,

    Accept,
    Reject,

    /// <summary>"Gerenciar opções": the page with the two toggles.</summary>
    Manage,

    AdsToggle,
    MeasurementToggle,

    /// <summary>"Salvar escolhas".</summary>
    Save,
}
