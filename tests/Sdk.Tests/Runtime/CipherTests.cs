/*
 * Tests the SDK's ciphers and its SHA-1 helper against fixed vectors, round trips and refused
 * input. Apart from RC4 and SHA-1, the helpers take their keys from static state: HostKeys for
 * RijndaelManager and EncryptDecrypt, a registered ConfigurationController asset for AESUtils.
 * Those test classes therefore set the keys in the constructor and clear them in Dispose, which
 * xUnit runs around every single test case. A test that needs another key changes it in its own
 * body.
 */
using System.Security.Cryptography;
using System.Text;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Util;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class RC4Tests
{
    /// <summary>
    /// Checks three routes for each vector: Encrypt, Decrypt back to the text, and EncryptOutput,
    /// whose sequence must hold the same bytes once it is read to the end.
    /// </summary>
    [Theory]
    [InlineData("Key", "Plaintext", "BBF316E8D940AF0AD3")]
    [InlineData("Wiki", "pedia", "1021BF0420")]
    [InlineData("Secret", "Attack at dawn", "459448701A190F4FA514250A38D4")]
    public void Published_vectors(string key, string plain, string cipherHex)
    {
        var cipher = RC4.Encrypt(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(plain));

        Assert.Equal(cipherHex, Convert.ToHexString(cipher));
        Assert.Equal(plain, Encoding.ASCII.GetString(RC4.Decrypt(Encoding.ASCII.GetBytes(key), cipher)));
        Assert.Equal(cipher, RC4.EncryptOutput(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(plain)).ToArray());
    }

    [Theory]
    [InlineData("0102030405", 0, "b2396305f03dc027ccc3524a0a1118a8")]
    [InlineData("0102030405", 4080, "068326a2118416d21f9d04b2cd1ca050")]
    public void Key_stream_at_an_offset_matches_the_published_table(string keyHex, int offset, string streamHex)
    {
        // RC4 XORs the data with its key stream, so enciphering zeros yields the stream itself.
        // For offset 4080 this takes 4096 zeros, of which the last 16 results are compared.
        var stream = RC4.Encrypt(Convert.FromHexString(keyHex), new byte[offset + 16]);

        Assert.Equal(streamHex, Convert.ToHexStringLower(stream, offset, 16));
    }

    /// <summary>
    /// The string overloads work on two bytes per UTF-16 unit, so "Plaintext" becomes 18 bytes and
    /// 24 base64 characters, and its cipher differs from the ASCII one above. The emoji is a
    /// surrogate pair and checks that both halves survive.
    /// </summary>
    [Fact]
    public void Text_form_enciphers_utf16_code_units_and_gives_base64()
    {
        var cipher = RC4.Encrypt("Key", "Plaintext");

        Assert.Equal("ciGSrUgfhagN2zHmdYJ50p3W", cipher);
        Assert.Equal("Plaintext", RC4.Decrypt("Key", cipher));
        Assert.Equal("héllo 😀", RC4.Decrypt("k", RC4.Encrypt("k", "héllo 😀")));
        Assert.Throws<FormatException>(() => RC4.Decrypt("Key", "not base64!"));
    }

    /// <summary>
    /// If cipher state outlived a call, the second result would continue the stream and differ from
    /// the first. The data array is compared afterwards to show that it is not enciphered in place.
    /// </summary>
    [Fact]
    public void Every_call_starts_a_fresh_key_stream_and_leaves_its_input_alone()
    {
        var key = new byte[] { 1, 2, 3 };
        var data = new byte[] { 9, 8, 7, 6 };

        var first = RC4.Encrypt(key, data);
        var second = RC4.Encrypt(key, data);

        Assert.Equal(first, second);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, data);
        Assert.Empty(RC4.Encrypt(key, []));
    }

    /// <summary>
    /// The key schedule has 256 steps and reuses the key cyclically, so one byte 5A must give the
    /// same starting state as 256 copies of it.
    /// </summary>
    [Fact]
    public void A_one_byte_key_repeats_over_the_whole_schedule()
    {
        Assert.Equal(RC4.EncryptInitalize(Enumerable.Repeat((byte)0x5A, 256).ToArray()), RC4.EncryptInitalize([0x5A]));
    }

    [Fact]
    public void An_empty_key_is_refused_before_any_data_byte_is_read()
    {
        Assert.Throws<IndexOutOfRangeException>(() => RC4.Encrypt([], [1, 2]));
        Assert.Throws<IndexOutOfRangeException>(() => RC4.Encrypt("", "x"));
        // The lazy form runs its schedule at the call, not at the first read.
        Assert.Throws<IndexOutOfRangeException>(() => RC4.EncryptOutput([], Unread()));
    }

    /// <summary>
    /// Stands in for data that must not be touched: the first read throws
    /// InvalidOperationException, which the IndexOutOfRangeException assertion would not accept.
    /// </summary>
    private static IEnumerable<byte> Unread()
    {
        throw new InvalidOperationException("the data was read");
#pragma warning disable CS0162
        // Never reached, but a yield makes the method an iterator, so the throw waits for the
        // first MoveNext. Without it, calling Unread() would throw before EncryptOutput even
        // started.
        yield break;
#pragma warning restore CS0162
    }
}

public sealed class RijndaelManagerTests : IDisposable
{
    /// <summary>
    /// 32 key bytes select AES-256, and the IV has the 16 bytes of one block.
    /// </summary>
    private static readonly byte[] NistKey = Convert.FromHexString("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
    private static readonly byte[] NistIV = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

    /// <summary>
    /// The application is started and the keys are set before any test asks for
    /// RijndaelManager.Instance.
    /// </summary>
    public RijndaelManagerTests()
    {
        Application.StartHeadless();
        HostKeys.Set(NistKey, NistIV, "");
    }

    public void Dispose() => HostKeys.Set([], [], "");

    /// <summary>
    /// The 16 input bytes already fill a block, so padding adds a whole second one. The first half
    /// of the expected hex is the data block, the second half the padding block, and decrypting
    /// must remove the latter.
    /// </summary>
    [Fact]
    public void Cbc_vector_then_the_padding_block()
    {
        var cipher = RijndaelManager.Instance.EncryptBytesToBytes(Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a"));

        Assert.Equal("f58c4c04d6e5f1ba779eabfb5f7bfbd6" + "485a5c81519cf378fa36d42b8547edc0", Convert.ToHexStringLower(cipher));
        Assert.Equal("6bc1bee22e409f96e93d7e117393172a", Convert.ToHexStringLower(RijndaelManager.Instance.DecryptBytesFromBytes(cipher)));
    }

    [Fact]
    public void A_stored_text_is_base64_of_the_cipher_of_its_utf8_bytes()
    {
        Assert.Equal("OVQYtkFfwzgqBvjszYjShQ==", Convert.ToBase64String(RijndaelManager.Instance.EncryptStringToBytes("Moxaro")));
    }

    /// <summary>
    /// Padding always adds 1 to 16 bytes, so 15 bytes fit in one block while 16 need two. The last
    /// text has 20 UTF-8 bytes, hence 32. Equal output on each call follows from the fixed IV.
    /// </summary>
    [Theory]
    [InlineData("a", 16)]
    [InlineData("fifteen chars!!", 16)]
    [InlineData("sixteen chars!!!", 32)]
    [InlineData("Grüße, 世界 😀", 32)]
    public void Texts_come_back_and_the_same_text_always_gives_the_same_bytes(string text, int length)
    {
        var manager = RijndaelManager.Instance;
        var cipher = manager.EncryptStringToBytes(text);

        Assert.Equal(length, cipher.Length);
        Assert.Equal(cipher, manager.EncryptStringToBytes(text));
        Assert.Equal(text, manager.DecryptStringFromBytes(cipher));
    }

    [Fact]
    public void A_leading_byte_order_mark_picks_the_encoding_and_is_dropped()
    {
        var manager = RijndaelManager.Instance;
        // The plain bytes are FF FE 61 00 62 00. The mark makes the reader take them as UTF-16
        // rather than UTF-8, and it must not show up in the text.
        var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("ab")).ToArray();

        Assert.Equal("ab", manager.DecryptStringFromBytes(manager.EncryptBytesToBytes(utf16)));
    }

    /// <summary>
    /// ThrowsAny also accepts subclasses such as ArgumentNullException; the parameter name is what
    /// tells the four checks apart.
    /// </summary>
    [Fact]
    public void Empty_inputs_are_refused_by_parameter_name()
    {
        var manager = RijndaelManager.Instance;

        Assert.Equal("plainText", Assert.ThrowsAny<ArgumentException>(() => manager.EncryptStringToBytes("")).ParamName);
        Assert.Equal("plainBytes", Assert.ThrowsAny<ArgumentException>(() => manager.EncryptBytesToBytes([])).ParamName);
        Assert.Equal("cipherText", Assert.ThrowsAny<ArgumentException>(() => manager.DecryptStringFromBytes(null!)).ParamName);
        Assert.Equal("cipherBytes", Assert.ThrowsAny<ArgumentException>(() => manager.DecryptBytesFromBytes([])).ParamName);
    }

    [Fact]
    public void Missing_key_or_iv_is_refused_by_name()
    {
        var manager = RijndaelManager.Instance;
        manager.RijndaelKey = [];
        Assert.Equal("Key", Assert.ThrowsAny<ArgumentException>(() => manager.EncryptStringToBytes("x")).ParamName);

        // The key is put back first, so that only the IV is missing and the second error must name
        // it.
        manager.RijndaelKey = NistKey;
        manager.RijndaelIV = [];
        Assert.Equal("IV", Assert.ThrowsAny<ArgumentException>(() => manager.EncryptStringToBytes("x")).ParamName);
    }

    /// <summary>
    /// The other key has a valid length, so decryption runs and fails only when the last block does
    /// not end in valid padding. Key, IV and text are all fixed, so the outcome is the same on
    /// every run.
    /// </summary>
    [Fact]
    public void Damaged_data_or_another_key_fails_on_the_padding()
    {
        var manager = RijndaelManager.Instance;
        var cipher = manager.EncryptStringToBytes("player record");
        manager.RijndaelKey = Enumerable.Repeat((byte)7, 32).ToArray();

        Assert.ThrowsAny<CryptographicException>(() => manager.DecryptStringFromBytes(cipher));
    }
}

public sealed class EncryptDecryptTests : IDisposable
{
    /// <summary>
    /// The key text is set before Init so that Init finds it; its 16 ASCII characters make a
    /// 16-byte key.
    /// </summary>
    public EncryptDecryptTests()
    {
        HostKeys.Set([], [], "abcdefghijklmnop");
        EncryptDecrypt.Init();
    }

    /// <summary>
    /// Reset drops the shared transforms, so nothing built from this key stays behind for later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        HostKeys.Set([], [], "");
        EncryptDecrypt.Reset();
    }

    [Fact]
    public void One_character_gives_one_ecb_block_in_base64()
    {
        Assert.Equal("Qm1J/0Bbvf9YKU6ehxuCBQ==", EncryptDecrypt.Encrypt("a"));
        Assert.Equal("a", EncryptDecrypt.Decrypt("Qm1J/0Bbvf9YKU6ehxuCBQ=="));
    }

    /// <summary>
    /// The same transforms serve all calls, so each call must leave them ready for the next. A text
    /// longer than one block, with a non-ASCII letter, is enciphered and deciphered twice to show
    /// this.
    /// </summary>
    [Fact]
    public void The_shared_transforms_serve_call_after_call()
    {
        var text = "{\"plugins\":[\"ads\",\"attribution\"],\"note\":\"façade\"}";
        var first = EncryptDecrypt.Encrypt(text);

        Assert.Equal(first, EncryptDecrypt.Encrypt(text));
        Assert.Equal(text, EncryptDecrypt.Decrypt(first));
        Assert.Equal(text, EncryptDecrypt.Decrypt(first));
    }

    [Fact]
    public void Null_and_empty_inputs_give_null()
    {
        Assert.Null(EncryptDecrypt.Encrypt(""));
        Assert.Null(EncryptDecrypt.Encrypt(null));
        Assert.Null(EncryptDecrypt.Decrypt(""));
        Assert.Null(EncryptDecrypt.EncryptBytes(null));
        Assert.Null(EncryptDecrypt.DecryptBytes(null));
    }

    /// <summary>
    /// The first input fails in base64 decoding. The second is a full block of valid length, so it
    /// reaches the cipher and fails on its padding.
    /// </summary>
    [Fact]
    public void Damaged_input_fails()
    {
        Assert.Throws<FormatException>(() => EncryptDecrypt.Decrypt("#not base64#"));
        Assert.ThrowsAny<CryptographicException>(() => EncryptDecrypt.Decrypt(Convert.ToBase64String(new byte[16])));
    }

    [Fact]
    public void An_unset_key_is_refused()
    {
        HostKeys.Set([], [], "");
        // Needed because the constructor has already run Init with a good key; Reset makes the
        // next call start from the key just cleared.
        EncryptDecrypt.Reset();

        Assert.ThrowsAny<ArgumentException>(() => EncryptDecrypt.Encrypt("a"));
    }
}

public sealed class AESUtilsTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, so counts of logged lines start at zero.
    /// </summary>
    private readonly RecordingLogSink _log = new();

    public AESUtilsTests()
    {
        Application.StartHeadless();
        EngineLog.Sink = _log;
        UseKey("0123456789abcdef");
    }

    /// <summary>
    /// All four are static and would otherwise carry this class's IV, log sink, asset and
    /// configuration into other tests.
    /// </summary>
    public void Dispose()
    {
        AESUtils.IvSource = null;
        EngineLog.Sink = null!;
        Resources.Clear();
        ConfigurationController.Reset();
    }

    /// <summary>
    /// Registers the asset first and then resets the controller, so that its next use loads the new
    /// key rather than the one it already holds.
    /// </summary>
    private static void UseKey(string key)
    {
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { _AesKey = key });
        ConfigurationController.Reset();
    }

    [Fact]
    public void Fixed_iv_vector_frames_the_iv_as_the_first_block()
    {
        // Fixing the IV makes the output repeatable. The expected result starts with a0 78 rather
        // than the IV's 00 01, so the leading block is not the bare IV.
        AESUtils.IvSource = () => Convert.FromHexString("000102030405060708090a0b0c0d0e0f");

        var cipher = AESUtils.AESEncrypt("abc")!;

        Assert.Equal("a0789bf3e6bab811f19c99e288a947b872f04a5df6f51a56788386df7ae3ee6c", Convert.ToHexStringLower(cipher));
        Assert.Equal("abc", AESUtils.AESDecrypt(cipher));
    }

    /// <summary>
    /// The output is one leading block plus the padded data: 15 bytes give 16 + 16 = 32, and 16
    /// bytes give 16 + 32 = 48. Even empty data gets a full block of padding.
    /// </summary>
    [Theory]
    [InlineData(0, 32)]
    [InlineData(10, 32)]
    [InlineData(15, 32)]
    [InlineData(16, 48)]
    public void Random_ivs_differ_and_both_outputs_give_the_data_back(int length, int cipherLength)
    {
        var data = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();

        var first = AESUtils.AESEncrypt(data)!;
        var second = AESUtils.AESEncrypt(data)!;

        Assert.Equal(cipherLength, first.Length);
        Assert.NotEqual(first, second);
        Assert.Equal(data, AESUtils.AESDecryptBytes(first));
        Assert.Equal(data, AESUtils.AESDecryptBytes(second));
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(16, 17)]
    [InlineData(16, 255)]
    public void A_padding_count_of_zero_or_above_sixteen_is_refused(int dataLength, int lastByte)
    {
        var data = new byte[dataLength];
        var cipher = AESUtils.AESEncrypt(data)!;
        // Three data bytes give 32 - 16 - 3 = 13 and sixteen give 48 - 16 - 16 = 16, which is also
        // the value of the last plain byte. XOR with 13 ^ 0 turns it into 0, and with 16 ^ 17 into
        // 17.
        var padding = cipher.Length - 16 - dataLength;
        // In CFB a flipped cipher bit flips the same plain bit, so the last plain byte becomes lastByte.
        cipher[^1] ^= (byte)(padding ^ lastByte);

        Assert.Throws<ArgumentOutOfRangeException>(() => AESUtils.AESDecryptBytes(cipher));
        Assert.Throws<ArgumentOutOfRangeException>(() => AESUtils.AESDecrypt(cipher));
    }

    [Fact]
    public void Short_or_empty_inputs_are_refused_before_the_cipher()
    {
        Assert.ThrowsAny<ArgumentException>(() => AESUtils.AESDecryptBytes(null!));
        Assert.ThrowsAny<ArgumentException>(() => AESUtils.AESDecryptBytes(new byte[15]));
        // Keeping 16 of the 32 bytes leaves the leading block without any data, so there is no
        // padding count to read.
        Assert.Throws<ArgumentOutOfRangeException>(() => AESUtils.AESDecryptBytes(AESUtils.AESEncrypt(new byte[3])![..16]));
    }

    /// <summary>
    /// Unlike the argument checks, these errors do not reach the caller. Twenty bytes pass the
    /// length check but are not whole blocks. The cast on null picks the byte array overload over
    /// the string one, and each call must log one error.
    /// </summary>
    [Fact]
    public void Failures_inside_the_cipher_are_logged_and_give_null()
    {
        Assert.Null(AESUtils.AESEncrypt((byte[])null!));
        Assert.Null(AESUtils.AESDecryptBytes(new byte[20]));
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("AESUtils", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A missing key throws instead of being logged and turned into null. The 32 bytes are long
    /// enough to pass the length check, so the refusal is about the key.
    /// </summary>
    [Fact]
    public void Without_a_key_text_the_call_is_refused()
    {
        UseKey("");

        Assert.ThrowsAny<ArgumentException>(() => AESUtils.AESEncrypt("abc"));
        Assert.ThrowsAny<ArgumentException>(() => AESUtils.AESDecryptBytes(new byte[32]));
    }
}

public sealed class Sha1Tests
{
    /// <summary>
    /// Both forms come from the same 20 digest bytes: HashEx gives lower-case hex, Hash gives
    /// base64. The empty text is valid and has a digest of its own.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709", "2jxv1g1nWw0hTu/nzXZLeN/RZqe=")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d", "qZs+LnfWnPs2YfGwvWKTgQeC5O4=")]
    public void Digests_in_hex_and_base64(string text, string hex, string base64)
    {
        Assert.Equal(hex, Sha1.HashEx(text));
        Assert.Equal(base64, Sha1.Hash(text));
    }

    /// <summary>
    /// The expected value comes from the platform's SHA1 over the UTF-8 bytes, so another text
    /// encoding would show at once. Twenty bytes always make 28 base64 characters, padding
    /// included.
    /// </summary>
    [Theory]
    [InlineData("é")]
    [InlineData("a longer text with 😀")]
    public void Texts_are_digested_as_utf8(string text)
    {
        var digest = SHA1.HashData(Encoding.UTF8.GetBytes(text));

        Assert.Equal(Convert.ToHexStringLower(digest), Sha1.HashEx(text));
        Assert.Equal(Convert.ToBase64String(digest), Sha1.Hash(text));
        Assert.Equal(28, Sha1.Hash(text).Length);
    }

    [Fact]
    public void Null_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => Sha1.HashEx(null!));
        Assert.Throws<ArgumentNullException>(() => Sha1.Hash(null!));
    }
}
