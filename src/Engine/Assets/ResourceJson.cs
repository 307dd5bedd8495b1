using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The readers of the resource files the engine reads at start-up, made at build time: reading by
/// reflection first builds each type's metadata and compiles its accessors, about a tenth of a second.
/// </summary>
[JsonSerializable(typeof(Resources.ClipManifest))]
internal sealed partial class ResourceJson : JsonSerializerContext;
