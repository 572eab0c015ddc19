namespace CritterCrate.Data;

public enum TokenType { Comma = 0, Quote = 1, Value = 2 }

/// <summary>A piece of one line of comma-separated text: a comma, a double quote, or the text between them.</summary>
public sealed class Token
{
    public string Value;
    public TokenType Type;

    public Token(TokenType type, string value)
    {
        Type = type;
        Value = value;
    }

    public override string ToString() => $"{Type} \"{Value}\"";
}
