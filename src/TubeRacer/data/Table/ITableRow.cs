namespace TubeRacer.Data.Table;

/// <summary>A row of any table: every row starts with its id.</summary>
public interface ITableRow
{
    int Id { get; }
}
