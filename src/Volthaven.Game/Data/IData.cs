namespace Volthaven.Game.Data;

/// <summary>A saved record: its file, publishing itself, and loading and saving all its fields.</summary>
public interface IData
{
    /// <summary>The record's file name.</summary>
    string path { get; }

    /// <summary>Publishes this instance as the record's <c>data</c>; a second instance removes its own object.</summary>
    void Initialize();

    /// <summary>Stores every field under its key and writes the file.</summary>
    void Save();

    /// <summary>Sets every field to its default, then to what the file holds under its key.</summary>
    void Load();

    /// <summary>A copy in memory of every field's value.</summary>
    RecordCopy Keep();

    /// <summary>Every field back to the values of a copy <see cref="Keep"/> made; nothing is written.</summary>
    void Put(RecordCopy copy);

    /// <summary>Every key the file may hold, with its type and valid range.</summary>
    Volthaven.Engine.Storage.SaveSchema Schema { get; }
}
