namespace TubeRacer.Data;

/// <summary>The save file on disk with its backup. Both are written whole or not at all (staged, read back,
/// renamed), the main file first: the backup is replaced only by a save already in the main file and read
/// back, so whatever happens to one of them, the other holds the last good save. A damaged file is renamed aside before anything can replace it; a file that
/// is there but cannot be read is never written over.</summary>
public sealed class SaveSlot
{
    public const string BackupSuffix = ".bak";
    public const string DamagedInfix = ".damaged-";

    /// <summary>Where a loaded record came from.</summary>
    public enum Source { New, Main, Backup }

    /// <summary>What a load found, for the player's notice.</summary>
    public sealed class LoadReport
    {
        public Source source;
        /// <summary>The main file was there but held no record.</summary>
        public bool mainDamaged;
        /// <summary>The backup was there but held no record.</summary>
        public bool backupDamaged;
        /// <summary>Names the damaged files were kept under (null when none, or when renaming failed).</summary>
        public string mainKeptAs, backupKeptAs;
        /// <summary>Why the files could not be read (permissions, I/O); null when they could.</summary>
        public string readError;
    }

    readonly string fileName, backupName;
    readonly byte[] key;
    // the bytes of the last save known good: read and parsed, or written and read back
    byte[] confirmed;
    bool backupHoldsConfirmed;
    string blockedReason;

    public SaveSlot(string fileName, byte[] key)
    {
        this.fileName = fileName;
        backupName = fileName + BackupSuffix;
        this.key = key;
    }

    public string FileName => fileName;
    public string BackupName => backupName;

    /// <summary>Why this run must not write the save at all (a file that could not be read, or a damaged one
    /// that could not be kept aside); null when saving is allowed.</summary>
    public string BlockedReason => blockedReason;

    /// <summary>The main file's record, else the backup's, else a new record; never throws.</summary>
    public GameData Load(out LoadReport report)
    {
        report = new LoadReport();
        confirmed = null;
        backupHoldsConfirmed = false;
        blockedReason = null;

        var main = DataFolder.TryRead(fileName, out byte[] bytes, out string error);
        if (main == DataFolder.ReadOutcome.Read)
        {
            var data = GameData.FromSaveBytes(bytes, key, out _);
            if (data != null)
            {
                confirmed = bytes;
                report.source = Source.Main;
                return data;
            }
            report.mainDamaged = true;
            report.mainKeptAs = KeepAside(fileName, out string asideError);
            if (report.mainKeptAs == null) blockedReason = "the damaged save could not be kept aside: " + asideError;
        }
        else if (main == DataFolder.ReadOutcome.Failed)
        {
            report.readError = error;
            blockedReason = "the save file cannot be read: " + error;
        }

        var backup = DataFolder.TryRead(backupName, out bytes, out error);
        if (backup == DataFolder.ReadOutcome.Read)
        {
            var data = GameData.FromSaveBytes(bytes, key, out _);
            if (data != null)
            {
                // the next save puts a main file back; the backup already holds this save
                confirmed = bytes;
                backupHoldsConfirmed = true;
                report.source = Source.Backup;
                return data;
            }
            report.backupDamaged = true;
            report.backupKeptAs = KeepAside(backupName, out _);
        }
        else if (backup == DataFolder.ReadOutcome.Failed)
        {
            report.readError ??= error;
            blockedReason ??= "the backup save cannot be read: " + error;
        }
        report.source = Source.New;
        return new GameData();
    }

    /// <summary>Writes the record: staged and read back, renamed over the main file, then copied to the
    /// backup the same way. False and why when the main file could not be written; never throws.</summary>
    public bool Save(GameData data, out string error)
    {
        if (blockedReason != null) { error = blockedReason; return false; }
        byte[] bytes;
        try { bytes = data.ToSaveBytes(key); }
        catch (Exception e) { error = "the record cannot be written: " + e.Message; return false; }
        if (!DataFolder.WriteAllBytes(fileName, bytes, out error)) return false;
        // the flow saves at several points in a row: a backup that holds these bytes needs no second write
        bool same = confirmed != null && bytes.AsSpan().SequenceEqual(confirmed);
        confirmed = bytes;
        // only a save that was read back becomes the backup; a failure here is tried again next time
        if (!same || !backupHoldsConfirmed) backupHoldsConfirmed = DataFolder.WriteAllBytes(backupName, confirmed, out _);
        error = null;
        return true;
    }

    // renamed, not copied: nothing can then write over it, and a full disk does not stop it
    static string KeepAside(string name, out string error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        error = null;
        for (int n = 1; n <= 20; n++)
        {
            string aside = name + DamagedInfix + stamp + (n == 1 ? "" : "-" + n);
            if (DataFolder.Exists(aside)) continue;
            if (DataFolder.Rename(name, aside, out error)) return aside;
        }
        error ??= "no free name";
        return null;
    }
}
