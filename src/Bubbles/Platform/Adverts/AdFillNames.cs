namespace Bubbles.Platform.Adverts;

/// <summary>The names of <see cref="AdFill"/> on the command line and in a recording's options.</summary>
public static class AdFillNames
{
    public static AdFill? Parse(string v) =>
        v switch { "fill" => AdFill.Fill, "nofill" => AdFill.NoFill, "fail" => AdFill.Fail, _ => null };

    public static string Name(AdFill a) => a switch { AdFill.NoFill => "nofill", AdFill.Fail => "fail", _ => "fill" };
}
