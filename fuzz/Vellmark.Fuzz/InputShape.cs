namespace Vellmark.Fuzz;

/// <summary>The structure of a target's input, which chooses the mutators that understand it.</summary>
internal enum InputShape
{
    /// <summary>Opaque bytes: byte-level mutation only.</summary>
    Binary,

    /// <summary>UTF-8 JSON text: byte mutation and edits of the JSON tree.</summary>
    Json,

    /// <summary>A zip archive of JSON and other entries: byte mutation and edits of the entries.</summary>
    Zip,

    /// <summary>Short UTF-8 text lines: byte mutation and token grammars.</summary>
    Text,
}
