using Flushline.Engine;
using Flushline.Game;

/// <summary>
/// The persisted player record. Every change goes through an operation below, and each operation that changes the
/// record rewrites the save file before it returns, so the file always holds the last change.
/// </summary>
[Serializable]
public class UserData
{
    /// <summary>The save key of the player record.</summary>
    public const string Key = "user_data";

    // Declaration order is the member order of the save file.
    public int currentLevelId { get; private set; }
    public List<Skin> boughtSkins { get; private set; }
    public List<int> boughtToilets { get; private set; }
    public Skin currentSkin { get; private set; }
    public int currentToiletId { get; private set; }
    public Skin currentUnlockSkin { get; private set; }

    /// <summary>A new record: the starting skin and the starting toilet are owned and in use.</summary>
    public UserData()
    {
        currentSkin = new Skin(0, 0);
        boughtSkins = new List<Skin>();
        boughtSkins.Add(currentSkin);
        currentToiletId = 0;
        boughtToilets = new List<int>();
        boughtToilets.Add(currentToiletId);
    }

    public void BuySkin(int id, int gender, bool instantUse)
    {
        var skin = new Skin(id, gender);
        if (boughtSkins.Contains(skin)) return;
        boughtSkins.Add(skin);
        if (instantUse) currentSkin = skin;
        Save();
    }

    public void UseSkin(int id, int gender)
    {
        if (currentSkin.gender == gender && currentSkin.id == id) return;
        currentSkin = new Skin(id, gender);
        Save();
    }

    public void BuyToilet(int id, bool instantUse)
    {
        if (boughtToilets.Contains(id)) return;
        boughtToilets.Add(id);
        if (instantUse) currentToiletId = id;
        Save();
    }

    public void UseToilet(int toiletId)
    {
        if (toiletId == currentToiletId) return;
        currentToiletId = toiletId;
        Save();
    }

    public void FinishCurrentLevel()
    {
        currentLevelId += 1;
        Save();
    }

    public void PrevLevel()
    {
        if (currentLevelId <= 0) return;
        currentLevelId -= 1;
        Save();
    }

    public void PlayFromBegining()
    {
        currentLevelId = 0;
        Save();
    }

    public void SetCurrentUnlockSkin(Skin skin)
    {
        currentUnlockSkin = skin;
        Save();
    }

    /// <summary>
    /// Writes the whole record. A failed write (disk full, no permission) is reported and the record stays as it is
    /// in memory: the player keeps playing, and the next change writes everything again.
    /// </summary>
    public void Save()
    {
        try { SaveLoadSystem.Save(this, Key, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the player record could not be written to {SaveLoadSystem.RecordPath(Key, "")}: {e.Message}");
        }
    }

    /// <summary>Runs on every record just loaded, before anything uses it; records of every build so far read as they are.</summary>
    public void OldVersionCheck() { }

    /// <summary>Why a loaded record cannot be used, or null when it can.</summary>
    internal string Problem()
    {
        if (boughtSkins == null) return "it has no list of bought skins";
        if (boughtToilets == null) return "it has no list of bought toilets";
        return null;
    }
}
