/*
 * Names the filters Accepts applies to typed characters; Standard refuses only control characters.
 */
namespace VaultRunner.Engine;

public enum InputFieldContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
}
