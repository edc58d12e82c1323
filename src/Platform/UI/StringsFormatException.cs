namespace TallyTrail.Platform.UI;

/// <summary>A string table that cannot be read (not well-formed XML, too deep, too large); the message says what and where.</summary>
public sealed class StringsFormatException(string message, Exception? inner = null) : FormatException(message, inner);
