/*
 * Feeds envelope texts to EnvelopeReader.Read and compares a one-line outcome with the expected
 * one. Each case is a name, an input and an expected text; the single test method turns either the
 * values read or the rejection's message into that same form. No server is needed, since the
 * reader works on text that is already deciphered.
 */
using Deepcast.Server.Envelope;
using Deepcast.Server.Http;


namespace Deepcast.Server.Tests.Envelope;

/// <summary>
/// The deciphered envelope text read in one pass: what JSON allows beyond the game's own output (members given
/// twice, comments, text after the object, values of other types, prefs as an object or as text) is taken or
/// refused as a parsed object would be, and the first fault named is the one a whole-object check names. A bad
/// prefs value is refused alone, by name.
/// </summary>
public sealed class EnvelopeReaderTests
{
    /// <summary>
    /// Shared by the cases where the text as a whole fails, such as broken JSON, trailing content,
    /// too deep nesting or an array, as opposed to one faulty member.
    /// </summary>
    private const string NotAnObject = "the deciphered data is not a JSON object";

    /// <summary>Envelope text, and what comes of it: "ok " and the read values, or the error.</summary>
    public sealed record Case(string Name, string Json, string Expected)
    {
        /// <summary>
        /// Gives the short name instead of the record's full text, so a case can be recognised in
        /// the test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// An accepted case expects "ok id|model|prefs", then " refused key: reason" for each prefs
    /// value refused alone. A missing model leaves nothing between the bars, as in "ok d1||{}".
    /// Prefs come out as compact JSON with the numbers as text, so 5 becomes "5". The integer
    /// beyond 64 bits changes its digits, because 123456789012345678901234567890 is read as a
    /// double, and the nearest one is exactly 123456789012345677877719597056. A key given twice
    /// keeps its first place with its last value: money "lots", energy "1", money "7" gives money
    /// "7", then energy "1".
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("the game's own form", """{"deviceId":"d1","deviceModel":"M","prefs":"{\"money\":\"5\",\"energy\":\"3\"}"}""", "ok d1|M|{\"money\":\"5\",\"energy\":\"3\"}"),
        new("prefs as an object with numbers", """{"deviceId":"d1","prefs":{"money":5,"hookLevel":2,"diamonds":1.5}}""", "ok d1||{\"money\":\"5\",\"hookLevel\":\"2\",\"diamonds\":\"1.5\"}"),
        new("an integer beyond 64 bits", """{"deviceId":"d1","prefs":{"money":123456789012345678901234567890}}""", "ok d1||{\"money\":\"123456789012345677877719597056\"}"),
        new("a member twice: the last value counts", """{"deviceId":5,"deviceId":"d2"}""", "ok d2||{}"),
        new("a member twice: a bad last value is refused", """{"deviceId":"d1","deviceId":5}""", "\"deviceId\" is not a text"),
        new("a prefs key twice: first place, last value", """{"deviceId":"d1","prefs":"{\"money\":\"lots\",\"energy\":\"1\",\"money\":\"7\"}"}""", "ok d1||{\"money\":\"7\",\"energy\":\"1\"}"),
        new("a prefs key twice: a bad last value is refused", """{"deviceId":"d1","prefs":"{\"money\":\"7\",\"money\":\"lots\"}"}""", "ok d1||{} refused money: \"prefs\".\"money\" is not a finite number"),
        new("prefs twice: the text after the object counts", """{"deviceId":"d1","prefs":{"money":"1"},"prefs":"{\"money\":\"2\"}"}""", "ok d1||{\"money\":\"2\"}"),
        new("prefs twice: a number after the object is refused", """{"deviceId":"d1","prefs":{"money":"1"},"prefs":5}""", "\"prefs\" is not a JSON object"),
        new("comments between members", "{/*a*/\"deviceId\":/*b*/\"d1\"/*c*/,\"deviceName\":\"N\"//d\n}", "ok d1||{}"),
        new("a comment before the object", """/*x*/{"deviceId":"d1"}""", "ok d1||{}"),
        new("comments in the prefs text", """{"deviceId":"d1","prefs":"/*x*/{\"money\":/*y*/\"5\"}"}""", "ok d1||{\"money\":\"5\"}"),
        new("text after the object", """{"deviceId":"d1"} {}""", NotAnObject),
        new("a comment after the object", """{"deviceId":"d1"} /*x*/""", NotAnObject),
        new("an unclosed object", """{"deviceId":"d1",""", NotAnObject),
        new("a broken member after an unknown one", """{"admin":true,"deviceId":}""", NotAnObject),
        new("nested too deep", """{"deviceId":"d1","admin":""" + new string('[', 20) + new string(']', 20) + "}", NotAnObject),
        new("an unknown member before a bad id", """{"deviceId":7,"admin":true}""", "unknown member \"admin\""),
        new("a text member an object", """{"deviceId":"d1","deviceModel":{"a":[1,2]}}""", "\"deviceModel\" is not a text"),
        new("a text member null", """{"deviceId":"d1","deviceName":null}""", "ok d1||{}"),
        new("a text member true", """{"deviceId":"d1","deviceName":true}""", "\"deviceName\" is not a text"),
        new("the members checked in their order", """{"prefs":"{\"gold\":1}","macAddress":"x","deviceId":"d1"}""", "\"macAddress\" is malformed"),
        new("an unknown prefs key is refused alone", """{"deviceId":"d1","prefs":"{\"gold\":1,\"energy\":\"2\"}"}""", "ok d1||{\"energy\":\"2\"} refused gold: \"prefs\" has the unknown key \"gold\""),
        new("a refused prefs key does not hide a bad model", """{"deviceId":"d1","deviceModel":5,"prefs":"{\"gold\":1}"}""", "\"deviceModel\" is not a text"),
        new("a prefs value's type before its key", """{"deviceId":"d1","prefs":{"gold":[1]}}""", "ok d1||{} refused gold: \"prefs\".\"gold\" is not a number"),
        new("prefs text with text after it", """{"deviceId":"d1","prefs":"{\"money\":\"5\"} 1"}""", "\"prefs\" is not a JSON object"),
        new("prefs text nested too deep", """{"deviceId":"d1","prefs":"{\"money\":""" + new string('[', 20) + new string(']', 20) + """}"}""", "\"prefs\" is not a JSON object"),
        new("prefs text an array", """{"deviceId":"d1","prefs":"[]"}""", "\"prefs\" is not a JSON object"),
        new("prefs text empty", """{"deviceId":"d1","prefs":""}""", "\"prefs\" is not a JSON object"),
        new("prefs null", """{"deviceId":"d1","prefs":null}""", "\"prefs\" is not a JSON object"),
        new("an array, not an object", """[{"deviceId":"d1"}]""", NotAnObject),
        new("nothing", "", NotAnObject),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_or_refuses_as_a_parsed_object_would(Case @case)
    {
        string outcome;
        // Both ways out fill the same variable, so a case that is wrongly accepted or wrongly
        // refused fails on the comparison and shows what happened instead. Exceptions of other
        // types are not caught and fail the test themselves.
        try
        {
            var envelope = EnvelopeReader.Read(@case.Json);
            // The refused prefs are appended after the accepted ones, so a case pins both at once:
            // with gold unknown and energy "2", energy is kept and gold is listed with its reason.
            outcome = $"ok {envelope.DeviceId}|{envelope.DeviceModel}|{envelope.Prefs.Text}"
                + string.Concat(envelope.Prefs.Refused.Select(r => $" refused {r.Key}: {r.Value}"));
        }
        catch (RequestRejectedException rejected)
        {
            // A fault in the envelope is the client's, so each rejection must carry status 400
            // whatever its message.
            Assert.Equal(400, rejected.StatusCode);
            outcome = rejected.Message;
        }
        Assert.Equal(@case.Expected, outcome);
    }
}
