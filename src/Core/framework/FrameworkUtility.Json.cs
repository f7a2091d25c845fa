namespace Framework;

public static partial class FrameworkUtility
{
    /// <summary>
    /// JSON conversion through one pluggable converter; every foreign failure of the converter becomes a
    /// <see cref="FrameworkException"/> with the failure as inner exception.
    /// </summary>
    public static class Json
    {
        public interface IJsonHelper
        {
            string ToJson(object? obj);

            T ToObject<T>(string? json);

            object? ToObject(Type objectType, string? json);
        }

        private static IJsonHelper? s_JsonHelper;

        /// <summary>Installs the converter; a later call replaces it, null removes it.</summary>
        public static void SetJsonHelper(IJsonHelper? jsonHelper) => s_JsonHelper = jsonHelper;

        public static string ToJson(object? obj)
        {
            var helper = Helper();
            try
            {
                return helper.ToJson(obj);
            }
            catch (Exception e) when (e is not FrameworkException)
            {
                throw new FrameworkException(Text.Format("Can not convert to JSON with exception '{0}'.", new object[] { e.ToString() }), e);
            }
        }

        public static T ToObject<T>(string? json)
        {
            var helper = Helper();
            try
            {
                return helper.ToObject<T>(json);
            }
            catch (Exception e) when (e is not FrameworkException)
            {
                throw ObjectFailure(e);
            }
        }

        public static object? ToObject(Type? objectType, string? json)
        {
            var helper = Helper();
            if (objectType is null) throw new FrameworkException("Object type is invalid.");
            try
            {
                return helper.ToObject(objectType, json);
            }
            catch (Exception e) when (e is not FrameworkException)
            {
                throw ObjectFailure(e);
            }
        }

        private static IJsonHelper Helper() => s_JsonHelper ?? throw new FrameworkException("JSON helper is invalid.");

        private static FrameworkException ObjectFailure(Exception e) =>
            new(Text.Format("Can not convert to object with exception '{0}'.", new object[] { e.ToString() }), e);

        internal static void Reset() => s_JsonHelper = null;
    }
}
