namespace Tovalia.EndToEnd.Tests; public class PlaceholderTests { [Fact] public void Builds() { } }
