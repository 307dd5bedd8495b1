using System.Text.Json;

namespace Zorvani;

public sealed partial class AdsManager
{
    /// <summary>
    /// The remote advert settings ("AdSettings"): one JSON object whose keys are the member names,
    /// matched exactly or, failing that, without regard to case. Unknown keys are ignored; an
    /// absent key keeps its default.
    /// </summary>
    public sealed class RemoteConfigStructure
    {
        public int TimeNoAds = 100;
        public int TimeHighCPM = 100;
        public int TimeMediumCPM = 100;
        public int RAM_Limit_GB = 2;
        public int LowEndTimeNoAds = 200;
        public int LowEndTimeHighCPM = 200;
        public int LowEndTimeMediumCPM = 200;
        public float TimeBetweenFullScreenAds = 30;
        public int ActionWithANR = 0;
        public int NativeAdOrder = -1;

        /// <summary>Negative phase times and memory limit become 0; the interval, the freeze action and the native order are left alone.</summary>
        public void RemoveNegatives()
        {
            TimeNoAds = Math.Max(0, TimeNoAds);
            TimeHighCPM = Math.Max(0, TimeHighCPM);
            TimeMediumCPM = Math.Max(0, TimeMediumCPM);
            RAM_Limit_GB = Math.Max(0, RAM_Limit_GB);
            LowEndTimeNoAds = Math.Max(0, LowEndTimeNoAds);
            LowEndTimeHighCPM = Math.Max(0, LowEndTimeHighCPM);
            LowEndTimeMediumCPM = Math.Max(0, LowEndTimeMediumCPM);
        }

        public int GetTimeNoAds(bool isLowMemoryDevice) => isLowMemoryDevice ? LowEndTimeNoAds : TimeNoAds;
        public int GetTimeHighCPM(bool isLowMemoryDevice) => isLowMemoryDevice ? LowEndTimeHighCPM : TimeHighCPM;
        public int GetTimeMediumCPM(bool isLowMemoryDevice) => isLowMemoryDevice ? LowEndTimeMediumCPM : TimeMediumCPM;

        /// <summary>
        /// Reads the remote text: null when it holds nothing (empty, blank or JSON null), so the
        /// current record stays. Throws <see cref="FormatException"/> when it is not JSON, not an
        /// object, or a member's value is of the wrong type or out of range.
        /// </summary>
        public static RemoteConfigStructure? Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return null;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(text); }
            catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Null) return null;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"a JSON {root.ValueKind}, not an object");
                var r = new RemoteConfigStructure();
                r.TimeNoAds = Int(root, nameof(TimeNoAds), r.TimeNoAds);
                r.TimeHighCPM = Int(root, nameof(TimeHighCPM), r.TimeHighCPM);
                r.TimeMediumCPM = Int(root, nameof(TimeMediumCPM), r.TimeMediumCPM);
                r.RAM_Limit_GB = Int(root, nameof(RAM_Limit_GB), r.RAM_Limit_GB);
                r.LowEndTimeNoAds = Int(root, nameof(LowEndTimeNoAds), r.LowEndTimeNoAds);
                r.LowEndTimeHighCPM = Int(root, nameof(LowEndTimeHighCPM), r.LowEndTimeHighCPM);
                r.LowEndTimeMediumCPM = Int(root, nameof(LowEndTimeMediumCPM), r.LowEndTimeMediumCPM);
                r.TimeBetweenFullScreenAds = Float(root, nameof(TimeBetweenFullScreenAds), r.TimeBetweenFullScreenAds);
                r.ActionWithANR = Int(root, nameof(ActionWithANR), r.ActionWithANR);
                r.NativeAdOrder = Int(root, nameof(NativeAdOrder), r.NativeAdOrder);
                return r;
            }
        }

        /// <summary>The member's value: the exact key first, else the first key equal to it without regard to case.</summary>
        private static JsonElement? Find(JsonElement root, string name)
        {
            if (root.TryGetProperty(name, out var exact)) return exact;
            foreach (var p in root.EnumerateObject())
                if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p.Value;
            return null;
        }

        private static int Int(JsonElement root, string name, int current)
        {
            if (Find(root, name) is not { } v || v.ValueKind == JsonValueKind.Null) return current;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
            throw new FormatException($"{name} must be a whole number, got {v.GetRawText()}");
        }

        private static float Float(JsonElement root, string name, float current)
        {
            if (Find(root, name) is not { } v || v.ValueKind == JsonValueKind.Null) return current;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue) return (float)d;
            throw new FormatException($"{name} must be a number, got {v.GetRawText()}");
        }
    }
}
