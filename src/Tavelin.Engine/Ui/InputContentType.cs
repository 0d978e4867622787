namespace Tavelin.Engine.Ui;

/// <summary>What a one-line input accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Any text, shown as "*" per character.</summary>
    Password,
    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with a minus sign only in front.</summary>
    DecimalNumber,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
}
