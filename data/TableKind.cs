using System.Text.Json.Serialization.Metadata;
using Platform;

namespace CritterCrate.Data;

/// <summary>What every table asset offers beside its own typed members.</summary>
public interface ITableAsset
{
    string SheetName { get; set; }
    string WorksheetName { get; set; }
    /// <summary>The stored rows (dataArray).</summary>
    Array Rows { get; }
}

/// <summary>One kind of table as the loader and the importer see it: its columns, its row type's JSON
/// contract and how to make an asset of given rows.</summary>
public sealed class TableKind
{
    public readonly string name;
    public readonly Type assetType;
    public readonly JsonTypeInfo rowInfo;
    public readonly IReadOnlyList<TableColumn> columns;
    readonly Func<object[], DataAsset> make;

    public TableKind(string name, Type assetType, JsonTypeInfo rowInfo, Func<object[], DataAsset> make, TableColumn[] columns)
    {
        this.name = name;
        this.assetType = assetType;
        this.rowInfo = rowInfo;
        this.make = make;
        this.columns = columns;
    }

    /// <summary>The column readers look rows up by, when the table has one.</summary>
    public TableColumn idColumn => columns.FirstOrDefault(c => c.header == "ID");

    public TableColumn Column(string header) => columns.FirstOrDefault(c => c.header == header);

    /// <summary>An asset holding the rows, enabled.</summary>
    public DataAsset Make(string sheetName, string worksheetName, object[] rows)
    {
        var asset = make(rows);
        var t = (ITableAsset)asset;
        t.SheetName = sheetName ?? "";
        t.WorksheetName = worksheetName ?? "";
        asset.OnEnable();
        return asset;
    }

    public static TableKind Named(string name) => Tables.all.FirstOrDefault(k => k.name == name);

    public static TableKind Of<T>() where T : DataAsset => Tables.all.First(k => k.assetType == typeof(T));
}
