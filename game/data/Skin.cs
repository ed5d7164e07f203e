using System.Globalization;

// Skin and UserData live outside any namespace on purpose: the save file names them "Skin" and "UserData"
// (the full type names the binary record format stores), so saves from every build of the game read alike.

/// <summary>One character skin: the family (0 the boy, 1 the girl) and the number within it.</summary>
[Serializable]
public struct Skin : IEquatable<Skin>
{
    // Field order is the member order of the save file.
    public int gender;
    public int id;

    // Fixed for the process (hash codes are never stored), so any value serves.
    private static readonly int s_hashSeed = 0x2F6B1D3;

    public Skin(int id, int gender)
    {
        this.id = id;
        this.gender = gender;
    }

    public static bool operator ==(Skin a, Skin b) => a.gender == b.gender && a.id == b.id;
    public static bool operator !=(Skin a, Skin b) => !(a == b);

    public bool Equals(Skin other) => this == other;
    public override bool Equals(object obj) => obj is Skin other && this == other;
    public override int GetHashCode() => gender ^ id ^ s_hashSeed;
    public override string ToString() => "Skin";

    /// <summary>The family name in the animation runtime: "char" for the boy, "lady" for the girl.</summary>
    public string FamilyName => gender == 1 ? "lady" : "char";

    /// <summary>The skin's name in the animation runtime: the family name, then id + 1 for every skin but the first.</summary>
    public string SkinName => FamilyName + Suffix;

    /// <summary>The seated winning figure's skin name ("char_win", "lady_win3", ...).</summary>
    public string WinSkinName => FamilyName + "_win" + Suffix;

    private string Suffix => id == 0 ? "" : (id + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A toilet theme's skin name: "skin" followed by the theme id + 1.</summary>
    public static string ToiletSkinName(int toiletId) => "skin" + (toiletId + 1).ToString(CultureInfo.InvariantCulture);
}
