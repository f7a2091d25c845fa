namespace GameLogic.Sample;

internal static class Placeholder;
