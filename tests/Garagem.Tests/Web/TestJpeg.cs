/*
 * Holds one fixed picture as base64 and turns it into bytes when the type is initialised, so tests
 * get a real encoded JPEG without touching the disk.
 */
namespace Garagem.Tests.Web;

/// <summary>A real 64×48 baseline JPEG (a plasma picture, quality 85), kept as text so tests need no files.</summary>
internal static class TestJpeg
{
    /// <summary>
    /// Width and Height are typed in by hand, not read from the bytes, so whoever swaps the picture
    /// must change both along with the text.
    /// </summary>
    public const int Width = 64;
    public const int Height = 48;

    /// <summary>
    /// The initialiser runs once and the getter hands out that same array each time, so a test that
    /// wants to damage the bytes must copy them first or it changes the picture for the tests after
    /// it. Text that is not valid base64 would surface as a type initialisation failure at the
    /// first use, not as a failed assertion.
    /// </summary>
    public static byte[] Small { get; } = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAUDBAQEAwUEBAQFBQUGBwwIBwcHBw8LCwkMEQ8SEhEPERETFhwXExQaFRERGCEYGh0d" +
        "Hx8fExciJCIeJBweHx7/2wBDAQUFBQcGBw4ICA4eFBEUHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4eHh4e" +
        "Hh4eHh4eHh7/wAARCAAwAEADASIAAhEBAxEB/8QAGwAAAgMBAQEAAAAAAAAAAAAABAYDBQcIAQL/xAAvEAACAQMDAgQEBgMAAAAA" +
        "AAABAgMABBEFEiExQQYTIlFhcZHBIzKhsdHhFPDx/8QAGgEAAwADAQAAAAAAAAAAAAAABAUGAAMHAf/EACYRAAEDBAICAAcAAAAA" +
        "AAAAAAEAAgMEBRExISISEwYUI1FhcfD/2gAMAwEAAhEDEQA/AOXIppEjOzcWC44HarCyvpLZMSB2U+onIwDx9aDSB1cmeNgRwDip" +
        "jp808BaMMSG6k9K61TXOMtHm4IOSQwPwThNnh/UvNvoWdXC8DGBg9ufjyea0fQpkZk9DCNj07ZGOvzrJfD1nd2jmSDLbvzFmHANN" +
        "+lX8lu43spiLc9+T8qmLxM2UEDY0iBUGXq4fpaNcX6RWZVS4kVsrgn6GvdI1Bp7nYN7HaCwLcfOklbm5bIRUO3BBK8gc9KO0fUQH" +
        "RCmxyec85+ANSsMcMuWyYJXpqzSAua7kJ3gmFtKJnZtobIUD49autI1J3mR0yVLjaAe+PbNIVreT3FwFdow7YC8EA0Xa6tdWxP8A" +
        "loow52ZGcjPvnitfykUMoOeUyp7q5/1Wu5WPtZQXB9arCxboAOT29qMs9IMUeC7shG4ccfvUeuQT2reeuNo6Yz9OaAXXpoo3BEhA" +
        "yD/HHStsFe5wwdIG62ioEOArqKBC5jVVUnAxtxUdwbq2YqdzoGyAWxmhtP1Bp5FU+iTgg45+XFFzPLLNiWMg44Y8d6ya6RuBY48h" +
        "KaGplY4Mcfwokv8AUoX8o2spiHVufT/v80xaZqUbwgmL8UHgY++KP8P2ltfQMt1GhbAQMSQQau38HPBIGzAI3Ody7sdKRueXPDgM" +
        "IG5lzneB4/tJVk1GeG6aQxEo3XOcKa9i8Qq5KFdzoeACW+1MN1oDzL5ZReDj8xI/vFL95oklldnyo0D+/PI6cUYJ2SM7bQdFXGN3" +
        "ql4Xz4g0ppSQmQGwDyDx70g6rZmJmQpkpzuDD7U6Ty3VpcnzHeYKBjJz+lAaqiXKsNgO5cF8crmiYKE72F3meldAfW45H3SdZ6i9" +
        "rOA20uvOSCeB+tXlrrTyQszhRHn1YU5xjrjvVXqOneXKxWPJQdSM596o5biSx/EYP1OWZvf4Uvq7UA48KHutJG2XOMFahoer28BU" +
        "h0yG6kH9utaTpPia2eIIHDoyAkbWG3nt/dc4W+r7ysiA5XvuIyKbND1WeDAEheNl5YE4FFW+lGQJgpe6SN8Owyugxc2jkTxD0FfU" +
        "COf+1HqFhDcojqjYAGMNz9fb+aQtC1x7o+WJcqseV2sTu+FPOlXskkWDlkKjAGSPamEnw4w9wo64VIji6jS//9k=");
}
