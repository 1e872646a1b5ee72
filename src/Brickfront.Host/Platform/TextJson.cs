using System.Text.Json.Serialization;

namespace Brickfront.Host.Platform;

/// <summary>JSON for plain text values, made when the game is built, so a trimmed or natively compiled build writes it too.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class TextJson : JsonSerializerContext;
