using System.Security.Cryptography;
using System.Text;

namespace Wintle.Game.Visitor;

/// <summary>
/// Unwraps the game's model container: "MOTHVRM1", a 16-byte IV, then the whole model file under AES-256-CBC with
/// PKCS#7 padding, keyed by the SHA-256 of <see cref="Passphrase"/>. Anything shorter than 24 bytes or without the
/// magic is a plain model file and comes back unchanged. A ciphertext that does not decrypt (cut short, damaged, made
/// with another key) raises <see cref="InvalidDataException"/> with <see cref="DamagedMessage"/>, the cipher's reason inside.
/// </summary>
public static class ModelPayload
{
    public const string Magic = "MOTHVRM1";
    public const int HeaderLength = 24;

    /// <summary>What the player reads when the model file cannot be opened or read.</summary>
    public const string DamagedMessage = "人物模型文件已损坏";

    /// <summary>The built-in passphrase; <see cref="Passphrase"/> starts from it.</summary>
    public const string DefaultPassphrase = "muj.kbzhczdt.wqbboynztc/Hzd/Qxss/4.2";

    /// <summary>Environment variable that replaces the built-in passphrase (for containers made with another key).</summary>
    public const string PassphraseVariable = "WINTLE_MODEL_PASSPHRASE";

    private static string? passphrase;

    /// <summary>The container passphrase in use: set here, else from the environment, else the built-in one.</summary>
    public static string Passphrase
    {
        get
        {
            if (passphrase != null) return passphrase;
            string? fromEnvironment = Environment.GetEnvironmentVariable(PassphraseVariable);
            return string.IsNullOrEmpty(fromEnvironment) ? DefaultPassphrase : fromEnvironment;
        }
        set => passphrase = value;
    }

    internal static byte[] Key()
    {
        using var sha = SHA256.Create();
        return sha.ComputeHash(Encoding.UTF8.GetBytes(Passphrase));
    }

    public static byte[] Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < HeaderLength) return data;
        for (int i = 0; i < Magic.Length; i++)
            if (data[i] != (byte)Magic[i]) return data;
        using var aes = Aes.Create();
        aes.Key = Key();
        var cipher = data.AsSpan(HeaderLength);
        try
        {
            // Into a buffer as long as the cipher: a shorter one has the runtime borrow a pooled buffer twice the
            // model's size, which its pool then keeps for the whole run.
            var plain = new byte[cipher.Length];
            aes.TryDecryptCbc(cipher, data.AsSpan(8, 16), plain, out int written, PaddingMode.PKCS7);
            return written == plain.Length ? plain : plain.AsSpan(0, written).ToArray();
        }
        catch (CryptographicException e)
        {
            // The cipher's own words ("not a complete block") go to the log, not to the player.
            throw new InvalidDataException(DamagedMessage, e);
        }
    }

    /// <summary>Wraps a model file; the build uses it to ship the generated visitor.</summary>
    internal static byte[] Encode(byte[] model, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = Key();
        aes.IV = iv;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var encryptor = aes.CreateEncryptor();
        byte[] cipher = encryptor.TransformFinalBlock(model, 0, model.Length);
        var result = new byte[HeaderLength + cipher.Length];
        Encoding.ASCII.GetBytes(Magic).CopyTo(result, 0);
        iv.CopyTo(result, 8);
        cipher.CopyTo(result, HeaderLength);
        return result;
    }
}
