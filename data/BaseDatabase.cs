using Platform;

namespace CritterCrate.Data;

/// <summary>A table asset's header on its own, for worksheets kept without typed rows; the tables do not use it.</summary>
public class BaseDatabase : DataAsset
{
    public string sheetName = "";
    public string worksheetName = "";

    public string SheetName { get => sheetName; set => sheetName = value; }
    public string WorksheetName { get => worksheetName; set => worksheetName = value; }
}
