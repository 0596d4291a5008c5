namespace Garagem.Content;

/// <summary>How the face of a rim is drawn.</summary>
public enum RimStyle
{
    /// <summary>Straight thin spokes.</summary>
    Spokes,
    /// <summary>Spokes wide at the hub, narrow at the lip.</summary>
    Star,
    /// <summary>Crossed spokes forming a lattice.</summary>
    Mesh,
    /// <summary>Deep dish: a wide polished lip with short spokes set far back.</summary>
    Dish,
    /// <summary>Each spoke split in two.</summary>
    Split,
    /// <summary>Many twisted blades like a turbine.</summary>
    Turbine,
    /// <summary>Plain steel wheel: a disc with round holes.</summary>
    Steel,
    /// <summary>Flat aerodynamic cover.</summary>
    Disc,
    /// <summary>Hubcap with a white sidewall band.</summary>
    Vintage,
}
