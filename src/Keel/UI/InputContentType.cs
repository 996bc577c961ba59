namespace Keel.UI;

/// <summary>Which characters an input field accepts.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    DecimalNumber,
}
