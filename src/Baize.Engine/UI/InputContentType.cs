namespace Baize.Engine.UI;

public enum InputContentType
{
    Standard,

    /// <summary>Shown masked; the text itself is kept as typed.</summary>
    Password,

    /// <summary>Digits only (a phone number, an amount).</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point.</summary>
    DecimalNumber,

    EmailAddress,
}
