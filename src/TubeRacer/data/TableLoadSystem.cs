using TubeRacer.Data.Table;
using TubeRacer.Platform.Framework;
using TubeRacer.Shell;

namespace TubeRacer.Data;

/// <summary>Loads the seventeen tables once at start-up; each is parsed the moment its file arrives.</summary>
public sealed class TableLoadSystem : GameSystemBase
{
    int expectedCount = 1;
    int loadedCount;

    public bool IsAllTableLoaded => loadedCount >= expectedCount;

    public void LoadAllTables(Action onComplete)
    {
        // the count grows after each request, so early arrivals cannot complete before all are asked for
        expectedCount = 1;
        loadedCount = 0;
        var tables = TableCatalog.All;
        for (int i = 0; i < tables.Length; i++)
        {
            var entry = tables[i];
            ResourceUtility.LoadAsset<TextAsset>(entry.AssetPath, asset => OnTableArrived(entry, asset, onComplete));
            if (i < tables.Length - 1) expectedCount++;
        }
    }

    void OnTableArrived(TableCatalog.Entry entry, TextAsset asset, Action onComplete)
    {
        bool parsed = asset != null && entry.Parse(asset.bytes);
        ResourceUtility.UnLoadAsset(asset);
        // a rejected file leaves the table not loaded: the loading stops rather than run on bad data
        if (!parsed)
        {
            // the table's own parse error is the log line
            if (asset != null) LoadFailures.Record(asset.assetPath, "table file '" + asset.assetPath + "' is damaged");
            return;
        }
        loadedCount++;
        if (loadedCount == expectedCount) onComplete?.Invoke();
    }
}
