using System.Diagnostics.CodeAnalysis;

namespace Stackfire.Desktop.CommandLine;

/// <summary>Reads an option's text into its value; false for text that is not one.</summary>
internal delegate bool ValueReader<T>(string text, [MaybeNullWhen(false)] out T value);

/// <summary>
/// A kind of value an option takes: how to read it, and what it must be, for the message when it is not
/// ("--seed takes <see cref="Expected"/>, not 'abc'").
/// </summary>
internal sealed record OptionValue<T>(string Expected, ValueReader<T> Read);
