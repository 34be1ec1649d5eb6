namespace vantor.Math
{
    public static class ArrayCore
    {
        /// <summary>One element chosen uniformly at random; an empty list is an out-of-range error.</summary>
        public static T RandomChoose<T>(IList<T> array)
        {
            ArgumentOutOfRangeException.ThrowIfZero(array.Count, nameof(array));
            var rand = new Random(unchecked((int)DateTime.Now.Ticks));
            return array[rand.Next(0, array.Count)];
        }

        /// <summary>Sets every non-list element, at any depth, to <paramref name="content"/>; nested lists stay in place.</summary>
        public static void FullFill(List<object?> array, object? content)
        {
            for (int n = 0; n < array.Count; n++)
            {
                if (array[n] is List<object?> nested) FullFill(nested, content);
                else array[n] = content;
            }
        }
    }
}
