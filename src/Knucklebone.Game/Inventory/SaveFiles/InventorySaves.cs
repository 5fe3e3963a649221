namespace Knucklebone.Game;

/// <summary>Saves and loads inventories to their files in the data folder.</summary>
public static class InventorySaves
{
    /// <summary>
    /// Writes the files of all <paramref name="inventories"/> as one group: every temporary file is written
    /// before any is renamed into place, so a failure leaves all of them as they were. Logs and returns false
    /// when the group could not be written; with saving switched off (--no-save) writes nothing.
    /// </summary>
    public static bool SaveAll(IReadOnlyList<InventoryObject> inventories) => SaveAll(inventories, Application.persistentDataPath);

    /// <summary>The same, into <paramref name="dataFolder"/>.</summary>
    public static bool SaveAll(IReadOnlyList<InventoryObject> inventories, string dataFolder)
    {
        if (SaveFiles.Disabled) return true;
        var files = new List<KeyValuePair<string, byte[]>>(inventories.Count);
        foreach (var inventory in inventories)
        {
            if (SavePathRule.Problem(inventory.savePath) is { } problem)
            {
                Log.Error($"Inventory \"{inventory.name}\" not saved: {problem}");
                return false;
            }
            files.Add(new(SavePathRule.Join(dataFolder, inventory.savePath), InventoryFileWriter.Write(inventory.Container)));
        }
        try
        {
            SaveFiles.ReplaceAll(files);
            return true;
        }
        catch (IOException e)
        {
            Log.Error($"Inventory not saved: {e.Message}");
            return false;
        }
    }

    public static InventoryLoadResult Load(InventoryObject inventory)
    {
        if (SavePathRule.Problem(inventory.savePath) is { } pathProblem)
        {
            Log.Error($"Inventory \"{inventory.name}\" not loaded: {pathProblem}");
            return InventoryLoadResult.Unreadable;
        }
        var path = inventory.SaveFilePath;
        SaveFiles.DeleteLeftovers(path);
        var file = SaveFiles.Read(path, InventoryFileFormat.MaxFileBytes);
        if (!file.Exists) return InventoryLoadResult.NoFile;
        var contents = file.Usable ? InventoryFileReader.Read(file.Bytes, inventory.database) : new InventoryFileContents(null, file.Problem);
        if (!contents.IsReadable)
        {
            MoveAside(path, contents.Problem);
            return InventoryLoadResult.Unreadable;
        }
        Apply(inventory, contents.Slots!, path);
        return InventoryLoadResult.Loaded;
    }

    static void MoveAside(string path, string problem)
    {
        if (SaveFiles.Disabled)
        {
            Log.Warning($"Inventory file '{path}' is damaged and was not loaded: {problem}");
            return;
        }
        try
        {
            var moved = SaveFiles.MoveAside(path);
            Log.Warning($"Inventory file '{path}' is damaged and was not loaded: {problem}; it was moved to '{moved}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Inventory file '{path}' is damaged and was not loaded: {problem}; it could not be moved aside ({e.Message})");
        }
    }

    /// <summary>Puts the file's slots in place through each slot's listeners; a file of another size fills the slots both have.</summary>
    static void Apply(InventoryObject inventory, SavedSlot[] saved, string path)
    {
        var slots = inventory.GetSlots;
        var common = Math.Min(slots.Length, saved.Length);
        var dropped = 0;
        for (var i = common; i < saved.Length; i++)
            if (saved[i].Item.Id >= 0) dropped++;
        if (dropped > 0)
            Log.Warning($"Inventory file '{path}' has {saved.Length} slots, the inventory \"{inventory.name}\" {slots.Length}: {dropped} items in the slots beyond were dropped");
        for (var i = 0; i < common; i++) slots[i].UpdateSlot(saved[i].Item, saved[i].Amount);
    }
}
