namespace Furnish.Game.Core;

/// <summary>Claims of the access token's payload (Unix seconds).</summary>
public class ModelApiTokenExp
{
    public int user_id;
    public long iat;
    public long exp;
}
