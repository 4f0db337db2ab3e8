namespace Game.Customization;

/// <summary>Tags the car's looks are found by: LED strips, plates, window-strip labels and the three glass kinds.</summary>
public static class LooksTags
{
    public const string Blink = "Blink";
    public const string Tabela = "Tabela";
    public const string PlakaOn = "plakaon";
    public const string PlakaArka = "plakaarka";
    public const string CamOn = "camon";
    public const string CamAr = "camar";
    /// <summary>The front and rear glass; the camera set shares the name, and carries no renderer.</summary>
    public const string Cam = "cam";
    public const string YanCam = "yancam";
    public const string SaCam = "sacam";
    /// <summary>The object holding the palette loader.</summary>
    public const string TS = "TS";

    public static readonly string[] All = [Blink, Tabela, PlakaOn, PlakaArka, CamOn, CamAr, YanCam, SaCam, TS];
}
