/*
 * Fixes the rules by which `WireJson` turns server replies into records. The `Cases` table feeds
 * one theory, which decodes each text twice through `Decode`, once as a string and once as UTF-8
 * bytes, and expects the same verdict. `Decode` reaches the generic `FromText` and `FromBytes` by
 * reflection because the record type is known only at run time, and `Read` then follows a dotted
 * field path to the value to compare. Separate tests cover key order, compared through `Flatten`,
 * and what an error message may reveal.
 */
using System.Reflection;
using Town.Client.Core;
using Barrier = Town.Client.Core.Barrier;

namespace Town.Client.Tests.Core;

public class WireJsonTests
{
    // Each row: record type, reply text, then either a field path with its expected value, or null for "fails".
    public static TheoryData<Type, string, string?, object?> Cases => new()
    {
        // Absent keys leave zero values.
        { typeof(Barrier), """{"IsOpened":true,"Price":500,"Position":2}""", "Level", 0 },
        { typeof(Barrier), """{"IsOpened":true,"Price":500,"Position":2}""", "Price", 500.0 },
        { typeof(UserInfo), """{"UID":"u1","Level":3,"Gold":12.5}""", "StorageCart", 0 },
        { typeof(UserInfo), """{"UID":"u1","Level":3}""", "NickName", null },
        { typeof(UserInfoResponse), """{}""", "Data", null },
        { typeof(LoadingBarriers), """{"Data":{"UID":"u"}}""", "Data.Barriers", null },
        { typeof(UserInfoResponse), """{"Data":null}""", "Data", null },
        // Gold arrives as text and stays text for its reader.
        { typeof(GoldUser), """{"kind":"UpdateGold","gold":"1500"}""", "gold", "1500" },
        { typeof(GoldUser), """{"gold":"abc"}""", "gold", "abc" },
        // Keys are case-sensitive; unknown keys are ignored.
        { typeof(BaseData), """{"Kind":"UserBuyGoods"}""", "kind", null },
        { typeof(BaseData), """{"KIND":"x","kind":"UserBuyGoods","extra":{"a":[1,2]}}""", "kind", "UserBuyGoods" },
        { typeof(UserModel), """{"Id":"nope","id":"p1"}""", "id", "p1" },
        // Player text stays hex on the wire.
        { typeof(ChatAll), """{"data":"4100","name":"4100"}""", "name", "4100" },
        // Vietnamese text in plain fields.
        { typeof(KindGoods), """{"NameGoods":"Xoài","Kind":"VH01"}""", "NameGoods", "Xoài" },
        // Nested records and lists.
        { typeof(GameLevelResponse), """{"Data":{"Home":{"Level":2,"IsUplevel":true}}}""", "Data.Home.Level", 2 },
        { typeof(SpinGameModel), """{"kind":"SpinWheel","data":7}""", "data", 7 },
        // Not a JSON object: fails.
        { typeof(BaseData), "", null, null },
        { typeof(BaseData), "   ", null, null },
        { typeof(BaseData), "null", null, null },
        { typeof(BaseData), "42", null, null },
        { typeof(BaseData), "\"kind\"", null, null },
        { typeof(BaseData), """[{"kind":"a"}]""", null, null },
        { typeof(BaseData), """{"kind":"a" """, null, null },
        { typeof(BaseData), """{"kind":"a"} {"kind":"b"}""", null, null },
        { typeof(BaseData), """{"kind":"a",}""", null, null },
        { typeof(BaseData), "<html>500</html>", null, null },
        // Values of the wrong type fail the whole reply instead of being guessed.
        { typeof(Barrier), """{"Level":"3"}""", null, null },
        { typeof(Barrier), """{"Level":3.5}""", null, null },
        { typeof(Barrier), """{"Level":3000000000}""", null, null },
        { typeof(Barrier), """{"IsOpened":1}""", null, null },
        { typeof(Barrier), """{"Level":null}""", null, null },
        { typeof(GoldUser), """{"gold":1500}""", null, null },
        { typeof(DataBarriers), """{"Barriers":{"Quarter":"KP2"}}""", null, null },
        { typeof(LoadingBarriers), """{"Data":"text"}""", null, null },
    };

    /// <summary>
    /// A row with a path must decode and hold the expected value there; a row without one must
    /// fail. The boundaries are strict: 3000000000 fails for `Level` because it exceeds the largest
    /// int, 2147483647, and 3.5 fails because it is not rounded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Decoding_follows_the_wire_rules(Type recordType, string text, string? path, object? expected)
    {
        // The text as a reply body, and as the UTF-8 bytes a socket received: the same verdict.
        foreach (var (ok, record, error) in new[] { Decode(recordType, text, nameof(FromText)), Decode(recordType, text, nameof(FromBytes)) })
        {
            if (path is null)
            {
                // Failure has three signs that must agree: a false result, no partly filled
                // record, and an error text for the log.
                Assert.False(ok);
                Assert.Null(record);
                Assert.False(string.IsNullOrEmpty(error));
                continue;
            }
            // The decoder's error is passed as the assertion message, so a row that fails
            // unexpectedly shows the reason.
            Assert.True(ok, error);
            Assert.IsType(recordType, record);
            Assert.Equal(expected, Read(record!, path));
        }
    }

    [Fact]
    public void Reordered_and_extra_keys_give_the_same_record()
    {
        // The two texts carry the same data. The second moves keys around at each level and adds
        // unknown ones, among them nested objects, arrays and a null, which have to be skipped
        // whole.
        const string canonical = """
            {"Data":{"UID":"p1","Barriers":[{"Quarter":"KP2","Barriers":[
              {"IsOpened":true,"Price":100,"Position":1,"Level":1},
              {"IsOpened":false,"Price":250.5,"Position":2,"Level":3}]}]},
             "BaseBarriers":[{"Quarter":"KP2","Barriers":[{"IsOpened":false,"Price":100,"Position":1,"Level":1}]}]}
            """;
        const string shuffled = """
            {"status":"ok","BaseBarriers":[{"Barriers":[{"Level":1,"Position":1,"Price":100,"IsOpened":false,"note":null}],"Quarter":"KP2"}],
             "Data":{"Barriers":[{"Barriers":[
               {"Level":1,"Position":1,"Price":100,"IsOpened":true,"Id":"x"},
               {"Position":2,"Extra":[1,{"a":"b"}],"Level":3,"IsOpened":false,"Price":250.5}],"Quarter":"KP2","Count":2}],
              "UID":"p1","server":{"v":2}},"time":"2026-01-01T12:00:00"}
            """;

        Assert.True(WireJson.TryDecode<LoadingBarriers>(canonical, out var a, out string? e1), e1);
        Assert.True(WireJson.TryDecode<LoadingBarriers>(shuffled, out var b, out string? e2), e2);

        Assert.Equal(Flatten(a), Flatten(b));
        // Equal pictures alone would also result if both decodes lost the same values, so one
        // deeply nested barrier is checked against literal numbers.
        var second = b.Data!.Barriers![0].Barriers![1];
        Assert.Equal((false, 250.5, 2, 3), (second.IsOpened, second.Price, second.Position, second.Level));
    }

    [Fact]
    public void A_failure_is_reported_without_the_reply_text()
    {
        const string secret = "tok-SECRET-123";
        // The token is well-formed and comes before the bad `isRequire`, so the decoder has passed
        // the secret by the time it fails. An error that quoted the surrounding text would leak
        // it.
        var ok = WireJson.TryDecode<UserResponse>("{\"Data\":{\"token\":\"" + secret + "\",\"isRequire\":\"yes\"}}", out var record, out string? error);

        Assert.False(ok);
        Assert.Null(record);
        Assert.DoesNotContain(secret, error);
        // `Decode` reports failure by returning null, so its callers need a null check, not a
        // catch.
        Assert.Null(WireJson.Decode<UserResponse>("not json"));
    }

    /// <summary>
    /// `form` names one of the two private static helpers below, so they must keep those modifiers
    /// to be found. The boxed result is unpacked by a cast to the exact tuple type, so a change to
    /// a helper's return type must be made here too.
    /// </summary>
    private static (bool ok, object? record, string? error) Decode(Type recordType, string text, string form) =>
        ((bool, object?, string?))typeof(WireJsonTests).GetMethod(form, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(recordType).Invoke(null, [text])!;

    /// <summary>
    /// Tuple elements are evaluated from left to right, so `record` and `error` are already set by
    /// the call when they are read.
    /// </summary>
    private static (bool, object?, string?) FromText<T>(string text) where T : class =>
        (WireJson.TryDecode<T>(text, out var record, out string? error), record, error);

    private static (bool, object?, string?) FromBytes<T>(string text) where T : class =>
        (WireJson.TryDecode<T>(System.Text.Encoding.UTF8.GetBytes(text).AsSpan(), out var record, out string? error), record, error);

    /// <summary>
    /// Follows public instance fields, not properties, one name at a time: "Data.Home.Level" goes
    /// from the reply to `Data`, then `Home`, then the boxed 2.
    /// </summary>
    private static object? Read(object record, string path)
    {
        object? value = record;
        foreach (var name in path.Split('.'))
        {
            // A null before the end of the path ends the walk as null, so a row expecting null
            // does not show which link was missing.
            if (value is null) return null;
            // A misspelt field throws instead of giving null, as otherwise a row that expects null
            // would pass for the wrong reason.
            var field = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException($"no field {name} on {value.GetType().Name}");
            value = field.GetValue(value);
        }
        return value;
    }

    // A field-by-field picture of a record tree, for comparing two decodes.
    private static string Flatten(object? value)
    {
        if (value is null) return "null";
        var type = value.GetType();
        // Strings must be caught before the list test below, since a string is itself enumerable.
        // The invariant culture keeps 250.5 the same text on each machine.
        if (type.IsPrimitive || value is string) return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!;
        if (value is System.Collections.IEnumerable list)
            return "[" + string.Join(",", list.Cast<object?>().Select(Flatten)) + "]";
        // Recursion follows each public field with no check for cycles, so this suits only records
        // that form a tree.
        return "{" + string.Join(",", type.GetFields().Select(f => f.Name + "=" + Flatten(f.GetValue(value)))) + "}";
    }
}
