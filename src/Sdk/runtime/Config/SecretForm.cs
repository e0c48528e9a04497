namespace ZorvikU3DSDK;

/// <summary>The form a secret setting must have to be used.</summary>
internal enum SecretForm
{
    /// <summary>Any text; only kept out of logs.</summary>
    Opaque,
    /// <summary>Exactly 16 lower-case ASCII letters.</summary>
    Letters16,
    /// <summary>A text of 16, 24 or 32 UTF-8 bytes (an AES key).</summary>
    AesKeyText,
    /// <summary>64 hexadecimal digits (32 bytes).</summary>
    Hex32,
    /// <summary>32 hexadecimal digits (16 bytes).</summary>
    Hex16,
}
