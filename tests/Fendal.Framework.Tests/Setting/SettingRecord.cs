/*
 * Gives the setting tests a sample object, compared by value, with source-generated JSON metadata.
 */
using System.Text.Json.Serialization;

namespace Fendal.Framework.Tests;

public sealed record SettingRecord(string Name, int Level, double Gold);

[JsonSerializable(typeof(SettingRecord))]
internal sealed partial class SettingJsonContext : JsonSerializerContext;
