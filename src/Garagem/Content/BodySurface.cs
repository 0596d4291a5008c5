namespace Garagem.Content;

/// <summary>What a generated body face is drawn with; each becomes one named mesh piece.</summary>
internal enum BodySurface
{
    Paint,
    Trim,
    Glass,
    Interior,
    Underside,
    Chrome,
    PlateWhite,
    PlateBlue,
}
